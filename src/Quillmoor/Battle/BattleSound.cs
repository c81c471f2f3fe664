namespace Quillmoor.Battle;

/// <summary>
/// The battle's sound effects: played by the game's sound manager, and raised on the runtime's
/// <see cref="BattleSoundLog"/> service when one is registered (tests listen there).
/// </summary>
public static class BattleSound
{
    public static void Play(SoundEffect effect)
    {
        if (!Runtime.HasCurrent) return;
        Runtime.Current.GetService<BattleSoundLog>()?.Raise(effect);
        SoundManager.Instance.PlaySoundEffect(effect);
    }
}

/// <summary>Listens to the battle's sound requests.</summary>
public sealed class BattleSoundLog
{
    public event Action<SoundEffect>? Requested;

    internal void Raise(SoundEffect effect) => Requested?.Invoke(effect);
}
