namespace Quillmoor.Boards;

/// <summary>Carried by some pieces on timed levels: clearing the piece adds seconds to the clock.</summary>
public sealed class TimeBonus : Behaviour
{
    public int bonusValue = 5;
}
