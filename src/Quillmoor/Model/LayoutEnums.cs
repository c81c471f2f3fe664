namespace Quillmoor.Model;

// Layout vocabulary shared by the views and the records that place things on them (tutorial steps).

/// <summary>An anchor preset: the minimum anchor, maximum anchor and pivot all go to one point.</summary>
public enum RectDirection
{
    None = 0,
    MiddleCenter = 1,
    TopLeft = 2,
    BottomLeft = 3,
    BottomMiddle = 4,
    TopMiddle = 5,
}

/// <summary>Which band of the screen an element belongs to, for long phones.</summary>
public enum SafeAreaObject
{
    None = 0,
    PlayerPanel = 1,
    OpponentPanel = 2,
    TopMenu = 3,
}
