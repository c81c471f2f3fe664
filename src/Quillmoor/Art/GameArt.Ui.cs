using SkiaSharp;

namespace Quillmoor.Art;

/// <summary>The colour of a game button.</summary>
public enum ButtonColor { Green, Blue, Orange, Red, Purple }

/// <summary>How a button is drawn: at rest, held down, or not available.</summary>
public enum ButtonLook { Normal, Pressed, Disabled }

/// <summary>The glyph on a round icon button.</summary>
public enum ButtonGlyph { Close, SoundOn, SoundOff, Settings, Back, Play, Plus, Info, Shuffle, Pause }

/// <summary>How a level's button on the world map is drawn.</summary>
public enum LevelButtonLook { Locked, Open, Cleared, Current }

// Screens (UI pictures; sizes are in canvas pixels of the 1080 x 1920 layout):
// - WoodPanel 256 x 256 and MessagePanel 256 x 256: nine-sliced (border 64 / 48).
// - Button(color, look): 288 x 112, nine-sliced (border 48); RoundButton(color) 120 x 120 with
//   GlyphIcon(glyph) 120 x 120 laid over it; CloseButton (both in one).
// - HeartIcon, DiamondIcon, StarIcon, StarEmptyIcon 96 x 96; CounterPill 240 x 72 (nine-sliced);
//   LockIcon 96 x 96.
// - WorldMap 1080 x 3840 (its road runs along MapRoadX(t)); LevelButton(look) 128 x 128; Cloud(0..2)
//   640 x 320; TreasureBox / TreasureBoxOpen 320 x 320; ArenaBanner 640 x 160; Banner 640 x 160;
//   Tutor 320 x 400; SpeechBubble 320 x 200 (nine-sliced); VersusBadge 200 x 200; CoinPlayer /
//   CoinOpponent 160 x 160; Logo 800 x 320; BoardBackground 1080 x 1920; BoardFrame 256 x 256
//   (nine-sliced, border 64); Vignette 512 x 512.
public static partial class GameArt
{
    public static Sprite WoodPanel => Get("panel_wood", 256, 256, c => UiArt.WoodPanel(c, 256, 256), border: new Vector4(64, 64, 64, 64));
    public static Sprite MessagePanel => Get("panel_message", 256, 256, c => UiArt.Parchment(c, 256, 256), border: new Vector4(48, 48, 48, 48));

    private static readonly Sprite?[] s_buttons = new Sprite?[MEMO_SLOTS];

    public static Sprite Button(ButtonColor color, ButtonLook look = ButtonLook.Normal) =>
        Memo(s_buttons, (uint)look < 8 ? (int)color * 8 + (int)look : -1, (color, look), static a =>
            Get($"button_{Lower(a.color)}_{Lower(a.look)}", 288, 112,
                c => UiArt.Button(c, (UiArt.ButtonColor)a.color, (UiArt.ButtonState)a.look, 288, 112), border: new Vector4(48, 48, 48, 48)))!;

    private static readonly Sprite?[] s_roundButtons = new Sprite?[MEMO_SLOTS];

    public static Sprite RoundButton(ButtonColor color) => Memo(s_roundButtons, (int)color, color,
        static b => Get($"button_round_{Lower(b)}", 120, 120, c => UiArt.RoundButton(c, (UiArt.ButtonColor)b, 120)))!;

    public static Sprite GlyphIcon(ButtonGlyph glyph) =>
        Get($"glyph_{Lower(glyph)}", 120, 120, c => UiArt.GlyphIcon(c, (UiArt.Glyph)glyph, 120));

    public static Sprite CloseButton => Get("button_close", 120, 120, c =>
    {
        UiArt.RoundButton(c, UiArt.ButtonColor.Red, 120);
        UiArt.GlyphIcon(c, UiArt.Glyph.Close, 120);
    });

    public static Sprite HeartIcon => Get("icon_heart", 96, 96, c => PieceArt.HeartIcon(c, 48, 50, 88));
    public static Sprite DiamondIcon => Get("icon_diamond", 96, 96, c => PieceArt.DiamondIcon(c, 48, 48, 88));
    public static Sprite StarIcon => Get("icon_star", 96, 96, c => PieceArt.StarIcon(c, 48, 50, 90, true));
    public static Sprite StarEmptyIcon => Get("icon_star_empty", 96, 96, c => PieceArt.StarIcon(c, 48, 50, 90, false));
    public static Sprite CounterPill => Get("counter_pill", 240, 72, c => UiArt.CounterPill(c, 240, 72), border: new Vector4(36, 36, 36, 36));
    public static Sprite LockIcon => Get("icon_lock", 96, 96, c => UiArt.Lock(c, 96));

    public const int MAP_WIDTH = 1080, MAP_HEIGHT = 3840;

    public static Sprite WorldMap => GetLarge("world_map", MAP_WIDTH, MAP_HEIGHT, c => UiArt.WorldMap(c, MAP_WIDTH, MAP_HEIGHT));

    /// <summary>Where the map's road runs across (share of the width) at height share t (0 the top, 1 the bottom).</summary>
    public static float MapRoadX(float t) => UiArt.PathX(t);

    public static Sprite LevelButton(LevelButtonLook look) =>
        Get("level_button_" + Lower(look), 128, 128, c => UiArt.LevelButton(c, (UiArt.LevelState)look, 128));

    public const int CLOUD_VARIANTS = 3;

    public static Sprite Cloud(int variant)
    {
        int v = ((variant % CLOUD_VARIANTS) + CLOUD_VARIANTS) % CLOUD_VARIANTS;
        return Get("cloud_" + v, 640, 320, c => UiArt.Cloud(c, v, 640, 320));
    }

    public static Sprite TreasureBox => Get("treasure_box", 320, 320, c => UiArt.Treasure(c, false, 320));
    public static Sprite TreasureBoxOpen => Get("treasure_box_open", 320, 320, c => UiArt.Treasure(c, true, 320));
    public static Sprite ArenaBanner => Get("banner_arena", 640, 160, c =>
    {
        UiArt.Banner(c, 640, 160, new SKColor(0xC8, 0x30, 0x30));
        ArtCanvas.Label(c, "ARENA", 320, 70, 64, Palette.GOLD, new SKColor(0x40, 0x08, 0x08), 8);
    });

    /// <summary>A plain ribbon banner for titles (the view writes the text).</summary>
    public static Sprite Banner => Get("banner", 640, 160, c => UiArt.Banner(c, 640, 160, new SKColor(0x3A, 0x6C, 0xD8)));

    public static Sprite Tutor => Get("tutor", 320, 400, c => UiArt.Tutor(c, 320, 400));
    public static Sprite SpeechBubble => Get("speech_bubble", 320, 200, c => UiArt.SpeechBubble(c, 320, 200), border: new Vector4(72, 64, 48, 48));
    public static Sprite VersusBadge => Get("versus", 200, 200, c => UiArt.Versus(c, 200));
    public static Sprite CoinPlayer => Get("coin_player", 160, 160, c => UiArt.Coin(c, true, 160));
    public static Sprite CoinOpponent => Get("coin_opponent", 160, 160, c => UiArt.Coin(c, false, 160));
    public const int SHARE_WIDTH = 1200, SHARE_HEIGHT = 630;

    /// <summary>The picture shared with a won level (made anew for each share, not cached).</summary>
    public static Bitmap SharePicture(int level, int stars) =>
        ArtCanvas.Draw(SHARE_WIDTH, SHARE_HEIGHT, c => UiArt.SharePicture(c, SHARE_WIDTH, SHARE_HEIGHT, level, stars));

    public static Sprite Logo => Get("logo", 800, 320, c => UiArt.Logo(c, 800, 320));

    /// <summary>The backdrop behind the board: a deep twilight with soft light from above.</summary>
    public static Sprite BoardBackground => GetLarge("board_background", 1080, 1920, c =>
    {
        using var p = ArtCanvas.Fill(SKColors.Black);
        p.Shader = ArtCanvas.Radial(540, 600, 1500,
            new[] { new SKColor(0x4A, 0x5C, 0xA8), new SKColor(0x26, 0x2C, 0x60), new SKColor(0x12, 0x12, 0x30) }, new[] { 0f, 0.5f, 1f });
        c.DrawRect(0, 0, 1080, 1920, p);
        using var mote = ArtCanvas.Fill(new SKColor(0xFF, 0xFF, 0xFF, 40));
        mote.MaskFilter = ArtCanvas.Blur(3f);
        for (int i = 0; i < 60; i++)
            c.DrawCircle((i * 197.3f) % 1080f, (i * 421.7f) % 1920f, 3f + i % 5, mote);
    });

    /// <summary>The frame around the board, nine-sliced to the board's size.</summary>
    public static Sprite BoardFrame => Get("board_frame", 256, 256, c =>
    {
        var r = new SKRect(6, 6, 250, 250);
        using var back = ArtCanvas.Fill(new SKColor(0x14, 0x18, 0x38, 200));
        c.DrawRoundRect(r, 30, 30, back);
        using var edge = ArtCanvas.Stroke(new SKColor(0xC8, 0xB0, 0x70), 8f);
        c.DrawRoundRect(r, 30, 30, edge);
        using var inner = ArtCanvas.Stroke(new SKColor(0x6A, 0x50, 0x20), 3f);
        c.DrawRoundRect(new SKRect(12, 12, 244, 244), 24, 24, inner);
    }, border: new Vector4(64, 64, 64, 64));

    /// <summary>A dark edge for darkening the screen behind panels.</summary>
    public static Sprite Vignette => Get("vignette", 512, 512, c =>
    {
        using var p = ArtCanvas.Fill(SKColors.Black);
        p.Shader = ArtCanvas.Radial(256, 256, 362, new[] { new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 200) }, new[] { 0.45f, 1f });
        c.DrawRect(0, 0, 512, 512, p);
    });

    internal static IEnumerable<Sprite> UiSprites()
    {
        yield return WoodPanel;
        yield return MessagePanel;
        foreach (var color in Enum.GetValues<ButtonColor>())
            foreach (var look in Enum.GetValues<ButtonLook>())
                yield return Button(color, look);
        foreach (var color in Enum.GetValues<ButtonColor>()) yield return RoundButton(color);
        foreach (var glyph in Enum.GetValues<ButtonGlyph>()) yield return GlyphIcon(glyph);
        yield return CloseButton;
        yield return HeartIcon;
        yield return DiamondIcon;
        yield return StarIcon;
        yield return StarEmptyIcon;
        yield return CounterPill;
        yield return LockIcon;
        yield return WorldMap;
        foreach (var look in Enum.GetValues<LevelButtonLook>()) yield return LevelButton(look);
        for (int i = 0; i < CLOUD_VARIANTS; i++) yield return Cloud(i);
        yield return TreasureBox;
        yield return TreasureBoxOpen;
        yield return ArenaBanner;
        yield return Banner;
        yield return Tutor;
        yield return SpeechBubble;
        yield return VersusBadge;
        yield return CoinPlayer;
        yield return CoinOpponent;
        yield return Logo;
        yield return BoardBackground;
        yield return BoardFrame;
        yield return Vignette;
        foreach (var cave in CaveSprites()) yield return cave;
    }
}
