/*
 * Shakes a transform by giving it a new random offset and tilt around its recorded rest pose on
 * each frame, then restores that pose. Shake checks its arguments and runs ShakeRoutine on the
 * host. The rest pose and the current strength live in fields, so one instance serves one shake at
 * a time.
 */
using System.Collections;

namespace Quillmoor.UI;

/// <summary>Shakes an element about its place for a while with decaying strength, then puts it back.</summary>
public sealed class Shaker
{
    public Vector3 originPosition;
    public float originRotation;
    public float shake_decay = 0.002f;
    public float shake_intensity = 0.3f;
    public float temp_shake_intensity;

    /// <summary>Starts the shake on the object's own behaviour host; nothing for a missing or inactive object.</summary>
    public Routine? Shake(Behaviour? host, GameObject? obj, float duration)
    {
        if (host is null || obj is null || !host.gameObject.activeInHierarchy) return null;
        return host.StartRoutine(ShakeRoutine(obj.transform, duration));
    }

    public IEnumerator ShakeRoutine(Transform t, float duration)
    {
        originPosition = t.localPosition;
        originRotation = t.localRotation;
        temp_shake_intensity = shake_intensity;
        float elapsed = 0f;
        // Strength falls per frame, not per second: 0.3 / 0.002 is about 150 frames, or 2.5
        // seconds at 60 frames a second, unless the duration ends first.
        while (temp_shake_intensity > 0f && elapsed < duration)
        {
            // The element may have been destroyed while the routine waited for this frame.
            if (t == null) yield break;
            t.localPosition = originPosition + InsideUnitSphere() * temp_shake_intensity;
            // At strength 0.3 the tilt reaches 0.3 * 0.4 = 0.12 radians, about 6.9 degrees either
            // way.
            t.localRotation = originRotation + Random.Range(-temp_shake_intensity, temp_shake_intensity) * 0.2f * 2f * Mathf.Rad2Deg;
            temp_shake_intensity -= shake_decay;
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (t == null) yield break;
        t.localPosition = originPosition;
        t.localRotation = originRotation;
    }

    /// <summary>
    /// Draws points in a cube until one falls inside the sphere, about two tries on average, which
    /// keeps the directions even.
    /// </summary>
    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
