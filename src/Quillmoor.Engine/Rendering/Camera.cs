using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// An orthographic camera looking down the z axis at the 2D world. It shows
/// 2 x <see cref="orthographicSize"/> world units from the bottom of the screen to the top,
/// centred on its position. The screen is the device's virtual screen (pixels, y up).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the visible height, in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public bool orthographic => true;

    /// <summary>The enabled camera tagged "MainCamera" in the current runtime, or null.</summary>
    public static Camera? main => Runtime.Current.Rendering.MainCamera;

    public int pixelWidth => Runtime.Device.ScreenWidth;
    public int pixelHeight => Runtime.Device.ScreenHeight;

    /// <summary>Visible width over height.</summary>
    public float aspect => pixelHeight == 0 ? 1f : pixelWidth / (float)pixelHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => orthographicSize <= 0f ? 0f : pixelHeight / (2f * orthographicSize);

    /// <summary>World (x, y) to screen pixels (row vectors).</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var p = transform.position;
            float k = PixelsPerUnit;
            return new Matrix3x2(k, 0, 0, k, pixelWidth / 2f - p.X * k, pixelHeight / 2f - p.Y * k);
        }
    }

    /// <summary>Screen pixels of a world point; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);
        return new Vector3(s, world.Z - transform.position.Z);
    }

    /// <summary>World point under a screen position; the given z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float k = PixelsPerUnit;
        if (k == 0f) return new Vector3(p.X, p.Y, p.Z + screen.Z);
        return new Vector3(p.X + (screen.X - pixelWidth / 2f) / k, p.Y + (screen.Y - pixelHeight / 2f) / k, p.Z + screen.Z);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect WorldView
    {
        get
        {
            var p = transform.position;
            float h = orthographicSize, w = h * aspect;
            return new Rect(p.X - w, p.Y - h, 2 * w, 2 * h);
        }
    }

    internal override void EngineEnable() => Runtime.Rendering.Cameras.Add(this);
    internal override void EngineDisable() => RenderRegistry.RemoveInOrder(Runtime.Rendering.Cameras, this);
}
