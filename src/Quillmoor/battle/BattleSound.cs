namespace Quillmoor;

/// <summary>
/// The battle's sound requests. Each request is raised on the runtime's <see cref="BattleSoundLog"/>
/// service when one is registered, which is how the sound player (and tests) hear them.
/// </summary>
public static class BattleSound
{
    public static void Play(SoundEffect effect)
    {
        if (!Runtime.HasCurrent) return;
        Runtime.Current.GetService<BattleSoundLog>()?.Raise(effect);
    }
}

/// <summary>Listens to the battle's sound requests.</summary>
public sealed class BattleSoundLog
{
    public event Action<SoundEffect>? Requested;

    internal void Raise(SoundEffect effect) => Requested?.Invoke(effect);
}
