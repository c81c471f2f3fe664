namespace Quillmoor.Art;

public static partial class GameArt
{
    /// <summary>Height of the world map as the main menu lays it out: twice the picture's, so 51 stops have room along the road.</summary>
    public const int LONG_MAP_HEIGHT = 7680;

    /// <summary>The world map drawn at the main menu's full height (1080 x 7680), its road along <see cref="MapRoadX"/>.</summary>
    public static Sprite WorldMapLong => GetLarge("world_map_long", MAP_WIDTH, LONG_MAP_HEIGHT, c => UiArt.WorldMap(c, MAP_WIDTH, LONG_MAP_HEIGHT));
}
