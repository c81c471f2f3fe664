/*
 * Paints one square creature portrait of side s in back-to-front order, with every random choice
 * drawn from a generator seeded by text. Draw makes one Dice and passes it in turn to Background,
 * BodyPath and Face, so the order and number of draws are part of the picture: one more or one
 * fewer changes whatever is drawn after it. Appendages runs twice, before and after the body, and
 * each run has its own Dice on a separate seed, which leaves the main sequence untouched. BodyPath
 * supplies the outline, and its bounds place the limbs, face, head features and crown. Sizes are
 * nearly all fractions of s or of the body, so a portrait scales with s.
 */
using SkiaSharp;
using static Quillmoor.Art.ArtCanvas;

namespace Quillmoor.Art;

/// <summary>
/// Creature portraits generated from a card key: the key seeds every choice (body, eyes, mouth,
/// horns or fins, markings, colours within the element's family), so each card has its own
/// creature and the same key always draws the same one.
/// </summary>
internal static class Portraits
{
    /// <summary>Small deterministic generator (splitmix64) seeded by a stable hash of the key.</summary>
    private sealed class Dice
    {
        /// <summary>
        /// The generator's entire state. Each Next moves it on, so two Dice built from the same
        /// text give the same values only while they are asked the same number of times.
        /// </summary>
        private ulong m_state;

        public Dice(string key)
        {
            // An xor-and-multiply hash over the UTF-16 units, relying on ulong multiplication to
            // wrap. string.GetHashCode would not do here, because .NET randomises it per process
            // and portraits would change between runs.
            ulong h = 1469598103934665603UL;
            foreach (char ch in key)
            {
                h ^= ch;
                h *= 1099511628211UL;
            }
            m_state = h;
        }

        public ulong Next()
        {
            // The state only steps by a fixed odd constant. The shifts and multiplications below
            // work on the copy z, so neighbouring states, or keys with similar hashes, still give
            // unrelated results.
            ulong z = m_state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>
        /// Keeps the top 24 bits, which a float holds exactly, so the result runs from 0 to 1 -
        /// 2^-24 and cannot round up to 1.
        /// </summary>
        public float Unit() => (Next() >> 40) / (float)(1UL << 24);
        /// <summary>
        /// Costs one draw and interpolates from a towards b, so a may be negative: Range(-22, 22)
        /// with Unit at 0.25 gives -11.
        /// </summary>
        public float Range(float a, float b) => a + (b - a) * Unit();
        /// <summary>
        /// Returns 0 to n - 1. The remainder is taken on unsigned values so it cannot be negative,
        /// and n must be positive because zero throws.
        /// </summary>
        public int Pick(int n) => (int)(Next() % (ulong)n);
        /// <summary>
        /// Unit stays below 1, so p = 1 always succeeds and p = 0 never does. A draw is used either
        /// way.
        /// </summary>
        public bool Chance(float p) => Unit() < p;
    }

    /// <summary>
    /// Paints over the square from (0, 0) to (s, s) in the canvas's current coordinates. The boss
    /// flag is not part of the seed, and no draw before the face's glow test depends on it, so a
    /// boss and a non-boss with the same key and element share body kind, relative proportions and
    /// markings.
    /// </summary>
    public static void Draw(SKCanvas c, string key, Element element, bool boss, float s)
    {
        // The element's number is part of the seed, so renumbering the enum would redraw the
        // portraits, and one key under two elements gives two sequences.
        var d = new Dice(key + "|" + (int)element);
        // Must stay the first user of d. It takes a different number of draws per element (54 for
        // Darkness, 30 for Water, none for Light), and all later choices start from where it
        // stops.
        Background(c, element, boss, s, d);

        // The creature's colours: the element's family, nudged in hue and brightness per card.
        var baseCol = Palette.Base(element);
        baseCol.ToHsl(out float h, out float sat, out float l);
        // C#'s remainder keeps the sign of its left side, so 360 is added first: a hue of 10
        // nudged by -22 becomes 348, not -12.
        float hue = (h + d.Range(-22f, 22f) + 360f) % 360f;
        float light = Math.Clamp(l * 0.85f + d.Range(-0.1f, 0.05f), 0.28f, 0.55f);
        // FromHsl takes saturation and lightness as percentages, hence the factor of 100. The
        // clamp keeps saturation between 45 and 95 after the nudge.
        var body = SKColor.FromHsl(hue, Math.Clamp(sat + d.Range(-12f, 8f), 45f, 95f), light * 100f);
        // The belly stays near the body's hue, within 25 degrees either way, but 28 points
        // lighter, so it shows up against the body.
        var belly = SKColor.FromHsl((hue + d.Range(-25f, 25f) + 360f) % 360f, 45f, Math.Min(92f, light * 100f + 28f));
        var deep = Palette.Deep(element);
        var mark = d.Chance(0.5f) ? Shade(body, -0.35f) : Palette.Accent(element);

        float scale = boss ? 1.0f : 0.86f;
        // baseY is the line the creature stands on. Background centres its ground shadow on the
        // same heights, 0.97 and 0.93 of s, so the two must be changed together.
        float cx = s * 0.5f, baseY = s * (boss ? 0.97f : 0.93f);
        // Kind 3 is the ghost, 6 the ball and 7 the blob. The others share the egg outline in
        // BodyPath, where 1, 2, 4 and 5 move the waist and 4 and 5 also get their own proportions
        // here.
        int bodyKind = d.Pick(8);
        // Each body kind has its own proportions, so creatures differ in build, not only in colour.
        var (wMin, wMax, hMin, hMax) = bodyKind switch
        {
            4 => (0.38f, 0.46f, 0.66f, 0.76f),   // tall
            5 => (0.66f, 0.78f, 0.40f, 0.48f),   // wide and squat
            6 => (0.52f, 0.62f, 0.52f, 0.62f),   // round
            _ => (0.48f, 0.68f, 0.5f, 0.68f),
        };
        // For a wide creature (kind 5) that is no boss, at s = 100, this gives 66 to 78 times
        // 0.86, about 57 to 67 units.
        float bw = s * d.Range(wMin, wMax) * scale;         // width at the widest
        float bh = s * d.Range(hMin, hMax) * scale;         // height
        // Kinds 6 and 7 ignore this value, but it is drawn for them too, so the draws up to this
        // point do not depend on the kind.
        float top = d.Range(0.55f, 1.0f);                   // top width relative to bottom

        using var bodyPath = BodyPath(cx, baseY, bw, bh, top, bodyKind, d);
        // Skia's Bounds takes in the curves' control points, so it can be larger than the visible
        // outline. A ghost's box, for example, reaches 0.06 of bh below baseY. Parts placed from
        // bb and parts placed from bw can therefore differ slightly.
        var bb = bodyPath.Bounds;

        // Behind the body: wings, tail, back spikes.
        Appendages(c, element, boss, new Dice(key + "|features"), bb, body, deep, s, behind: true);

        // Feet.
        using (var foot = Fill(Shade(body, -0.2f)))
        {
            // The ghost floats on its wavy hem, so it gets no feet.
            if (bodyKind != 3)
            {
                // The feet go down before the body, which covers their upper part. They reach a
                // fifth of fh below baseY, so they still show under the outline.
                float fw = bw * 0.2f, fh = bw * 0.1f;
                c.DrawOval(new SKRect(cx - bw * 0.32f - fw / 2, baseY - fh, cx - bw * 0.32f + fw / 2, baseY + fh * 0.2f), foot);
                c.DrawOval(new SKRect(cx + bw * 0.32f - fw / 2, baseY - fh, cx + bw * 0.32f + fw / 2, baseY + fh * 0.2f), foot);
            }
        }

        // Comes after the wings, tail and feet so that it hides where they join, and before the
        // markings, which would otherwise be painted over.
        PieceArt.GlossyBody(c, bodyPath, body, deep, s * 0.9f, 0.45f);

        // Markings, clipped to the body.
        c.Save();
        // Lets the markings below run past the outline and be trimmed to it. The matching Restore
        // has to come before the arms, which stick out beyond the body.
        c.ClipPath(bodyPath, SKClipOperation.Intersect, true);
        int pattern = d.Pick(4);
        // Only the spots use this paint. The other patterns make their own.
        using (var mp = Fill(WithAlpha(mark, 0.75f)))
        {
            switch (pattern)
            {
                // The oval is taken below baseY on purpose, and the clip cuts it so that the patch
                // meets the body's lower edge.
                case 0: // belly patch
                {
                    using var bellyPaint = Fill(belly);
                    c.DrawOval(new SKRect(cx - bw * 0.28f, bb.Top + bh * 0.45f, cx + bw * 0.28f, baseY + bh * 0.1f), bellyPaint);
                    break;
                }
                case 1: // spots
                    // Each spot takes three draws (x, y, radius), 18 in all, while the other
                    // patterns take none. Changing the count would alter the arms and face of
                    // spotted creatures.
                    for (int i = 0; i < 6; i++)
                        c.DrawCircle(bb.Left + bb.Width * d.Range(0.1f, 0.9f), bb.Top + bb.Height * d.Range(0.45f, 0.95f), s * d.Range(0.02f, 0.045f), mp);
                    break;
                case 2: // stripes across the back
                    // Pairs of short strokes at 50, 64 and 78 percent of the height. Each starts
                    // at the side of the box, slightly lower, and runs 22 percent of the way
                    // inwards, leaving the middle bare.
                    for (int i = 0; i < 3; i++)
                    {
                        float y = bb.Top + bb.Height * (0.5f + i * 0.14f);
                        using var st = Stroke(WithAlpha(mark, 0.6f), s * 0.03f);
                        c.DrawLine(bb.Left, y + s * 0.03f, bb.Left + bb.Width * 0.22f, y, st);
                        c.DrawLine(bb.Right, y + s * 0.03f, bb.Right - bb.Width * 0.22f, y, st);
                    }
                    break;
                default: // belly with scales
                {
                    using var bellyPaint = Fill(belly);
                    c.DrawOval(new SKRect(cx - bw * 0.3f, bb.Top + bh * 0.5f, cx + bw * 0.3f, baseY + bh * 0.2f), bellyPaint);
                    using var sc = Stroke(WithAlpha(Shade(belly, -0.25f), 0.7f), s * 0.01f);
                    for (int i = 0; i < 3; i++)
                        c.DrawLine(cx - bw * 0.18f, bb.Top + bh * (0.66f + i * 0.1f), cx + bw * 0.18f, bb.Top + bh * (0.66f + i * 0.1f), sc);
                    break;
                }
            }
        }
        c.Restore();

        // Arms.
        if (d.Chance(0.7f))
        {
            using var arm = Fill(Shade(body, -0.1f));
            using var armEdge = Stroke(deep, s * 0.012f);
            float ay = bb.Top + bb.Height * 0.62f;
            float aw = s * 0.07f, ah = s * 0.11f;
            foreach (int side in new[] { -1, 1 })
            {
                // At 0.47 of the width from the centre, each arm straddles the body's edge.
                // Rotation is about the arm's own centre and mirrored by side, so the upper ends
                // lean outwards.
                float ax = cx + side * (bb.Width * 0.47f);
                c.Save();
                c.RotateDegrees(side * 25f, ax, ay);
                var r = new SKRect(ax - aw / 2, ay - ah / 2, ax + aw / 2, ay + ah / 2);
                c.DrawOval(r, arm);
                c.DrawOval(r, armEdge);
                c.Restore();
            }
        }

        // In front of and above the body: horns, ears, crests, fins.
        Appendages(c, element, boss, new Dice(key + "|features"), bb, body, deep, s, behind: false);

        // Face is the last user of d, so draws added at its end leave existing portraits otherwise
        // unchanged.
        Face(c, d, bb, bw, element, boss, s);

        // Drawn last so that the crown lies over horns, crests and other head features.
        if (boss) Crown(c, cx, bb.Top, bw, s);
    }

    /// <summary>
    /// Builds the outline between y0 at the top and baseY at the bottom, with y growing downwards.
    /// The caller owns the returned path and must dispose it. Kind 7 takes one draw from d and the
    /// other kinds take none.
    /// </summary>
    private static SKPath BodyPath(float cx, float baseY, float bw, float bh, float top, int kind, Dice d)
    {
        using var b = new SKPathBuilder();
        float half = bw / 2f, topHalf = half * top, y0 = baseY - bh;
        switch (kind)
        {
            case 3: // ghost: a rounded top and a wavy hem
            {
                b.MoveTo(cx - half, baseY - bh * 0.1f);
                b.CubicTo(cx - half, y0 + bh * 0.2f, cx - topHalf, y0, cx, y0);
                b.CubicTo(cx + topHalf, y0, cx + half, y0 + bh * 0.2f, cx + half, baseY - bh * 0.1f);
                int waves = 4;
                for (int i = 0; i < waves; i++)
                {
                    // The hem runs from right to left in four equal pieces. With i = 0, x0 is the
                    // right edge and x1 is a quarter of bw further left; the last piece ends at
                    // the starting x, so Close adds no visible edge.
                    float x0 = cx + half - i * bw / waves, x1 = x0 - bw / waves;
                    // The pieces join at 0.1 of bh above baseY. A quadratic passes halfway to its
                    // control point, so even waves dip to 0.02 of bh above baseY and odd ones to
                    // about 0.06, giving deep and shallow scallops in turn.
                    b.QuadTo((x0 + x1) / 2f, baseY + bh * 0.06f * (i % 2 == 0 ? 1f : -0.4f), x1, baseY - bh * 0.1f);
                }
                b.Close();
                break;
            }
            case 6: // a ball
                b.AddOval(new SKRect(cx - half, y0, cx + half, baseY));
                break;
            case 7: // a lumpy blob: a ring of bumps around an oval
            {
                int bumps = 7 + d.Pick(4);
                float rx = half, ry = bh / 2f, cy = y0 + ry;
                // Four samples per bump put the sine at 0, 1, 0 and -1 in turn, so the radius goes
                // through 1, 1.06, 1 and 0.94 times the oval. Seven bumps give 29 points, the last
                // falling back on the first.
                for (int i = 0; i <= bumps * 4; i++)
                {
                    float a = -MathF.PI / 2f + i * MathF.Tau / (bumps * 4);
                    float wobble = 1f + 0.06f * MathF.Sin(a * bumps);
                    var pt = new SKPoint(cx + MathF.Cos(a) * rx * wobble, cy + MathF.Sin(a) * ry * wobble);
                    if (i == 0) b.MoveTo(pt); else b.LineTo(pt);
                }
                b.Close();
                break;
            }
            default:
            {
                // A soft egg/pear: the widest point sits lower for kind 1, higher for kind 2.
                float waist = kind switch { 1 => 0.62f, 2 => 0.42f, 4 => 0.6f, 5 => 0.55f, _ => 0.52f };
                // The widest level, measured down from the top: for kind 1 with bh = 100 it lies
                // 62 below y0, for kind 2 only 42.
                float wy = y0 + bh * waist;
                b.MoveTo(cx, y0);
                // The four curves run clockwise from the top centre. The first mirrors the fourth
                // and the second mirrors the third, so edit them in pairs to keep the body
                // symmetrical. Control points level with the top and bottom, and straight above
                // and below the waist, keep the joins smooth.
                b.CubicTo(cx + topHalf * 1.05f, y0, cx + half, wy - bh * 0.25f, cx + half, wy);
                b.CubicTo(cx + half, wy + bh * 0.3f, cx + half * 0.7f, baseY, cx, baseY);
                b.CubicTo(cx - half * 0.7f, baseY, cx - half, wy + bh * 0.3f, cx - half, wy);
                b.CubicTo(cx - half, wy - bh * 0.25f, cx - topHalf * 1.05f, y0, cx, y0);
                b.Close();
                break;
            }
        }
        // Detach hands the path to the caller, so disposing the builder does not affect it.
        return b.Detach();
    }

    private static void Face(SKCanvas c, Dice d, SKRect bb, float bw, Element element, bool boss, float s)
    {
        float cx = bb.MidX;
        float eyeY = bb.Top + bb.Height * d.Range(0.28f, 0.4f);
        // Out of ten values, one gives a single eye, one gives three, and the other eight give
        // two.
        int eyes = d.Pick(10) switch { 0 => 1, 1 => 3, _ => 2 };
        // A lone eye is half as large again to fill the face. The mouth, nose and cheeks are
        // spaced by this radius, not by the reduced one used for drawing three eyes.
        float eyeR = s * d.Range(0.045f, 0.075f) * (eyes == 1 ? 1.5f : 1f);
        float spacing = bw * d.Range(0.17f, 0.24f);
        // && binds tighter than ||, so a boss always glows without a draw, and of the rest only
        // Darkness creatures roll for it.
        bool glowing = boss || element == Element.Darkness && d.Chance(0.5f);
        var iris = glowing ? Palette.Accent(element) : SKColor.FromHsl(d.Range(0f, 360f), 60f, 35f);
        bool angry = boss || d.Chance(0.3f);
        // Tested only when not angry, so an eye never gets both a lowered lid and a brow.
        bool sleepy = !angry && d.Chance(0.2f);

        var centres = eyes switch
        {
            1 => new[] { new SKPoint(cx, eyeY) },
            3 => new[] { new SKPoint(cx - spacing, eyeY + eyeR * 0.3f), new SKPoint(cx, eyeY - eyeR * 0.6f), new SKPoint(cx + spacing, eyeY + eyeR * 0.3f) },
            _ => new[] { new SKPoint(cx - spacing, eyeY), new SKPoint(cx + spacing, eyeY) },
        };
        float r = eyes == 3 ? eyeR * 0.8f : eyeR;
        foreach (var p in centres)
        {
            if (glowing)
            {
                // The blurred disc goes under the eye and is slightly larger, so only its rim
                // shows as a glow.
                using var glow = Fill(WithAlpha(iris, 0.8f));
                glow.MaskFilter = Blur(r * 0.5f);
                c.DrawCircle(p.X, p.Y, r * 1.15f, glow);
            }
            using var white = Fill(glowing ? Shade(iris, 0.6f) : SKColors.White);
            using var edge = Stroke(new SKColor(0x1A, 0x10, 0x18), s * 0.012f);
            c.DrawCircle(p.X, p.Y, r, white);
            c.DrawCircle(p.X, p.Y, r, edge);
            using var pupil = Fill(glowing ? iris : new SKColor(0x1A, 0x10, 0x18));
            float pr = r * (glowing ? 0.45f : 0.55f);
            c.DrawCircle(p.X + r * 0.1f, p.Y + r * 0.1f, pr, pupil);
            using var hl = Fill(SKColors.White);
            c.DrawCircle(p.X - r * 0.2f, p.Y - r * 0.25f, r * 0.22f, hl);
            if (sleepy)
            {
                using var lid = Fill(Shade(Palette.Base(element), -0.1f));
                c.Save();
                // Limits the lid to the part of the eye above 0.1 r over its centre. The disc is a
                // touch larger than the eye to cover its outline there, and the line below marks
                // the lid's edge.
                c.ClipRect(new SKRect(p.X - r * 1.2f, p.Y - r * 1.2f, p.X + r * 1.2f, p.Y - r * 0.1f));
                c.DrawCircle(p.X, p.Y, r * 1.02f, lid);
                c.Restore();
                c.DrawLine(p.X - r, p.Y - r * 0.1f, p.X + r, p.Y - r * 0.1f, edge);
            }
            if (angry)
            {
                using var brow = Stroke(new SKColor(0x1A, 0x10, 0x18), s * 0.022f);
                // Tilts the brows down towards the middle. For a left eye the outer end sits 1.65
                // r above the centre and the inner end 0.95 r; a right eye is mirrored. A middle
                // eye has exactly cx as its x, so its brow is level.
                float dir = p.X < cx ? 1f : p.X > cx ? -1f : 0f;
                c.DrawLine(p.X - r * 1.1f, p.Y - r * (1.3f + 0.35f * dir), p.X + r * 1.1f, p.Y - r * (1.3f - 0.35f * dir), brow);
            }
        }

        float mouthY = eyeY + eyeR + bb.Height * d.Range(0.1f, 0.17f);
        float mw = bw * d.Range(0.16f, 0.3f);
        // A boss always gets the deeper grin and skips the draw. Both 2 and 3 reach the default
        // case and differ only in how far the mouth opens.
        int mouth = boss ? 2 : d.Pick(4);
        using var ink = Stroke(new SKColor(0x1A, 0x10, 0x18), s * 0.016f);
        using var inside = Fill(new SKColor(0x50, 0x10, 0x20));
        switch (mouth)
        {
            case 0: // smile
            {
                using var m = new SKPathBuilder();
                m.MoveTo(cx - mw / 2, mouthY);
                m.QuadTo(cx, mouthY + mw * 0.45f, cx + mw / 2, mouthY);
                using var mp = m.Detach();
                c.DrawPath(mp, ink);
                break;
            }
            case 1: // little "o"
                c.DrawOval(new SKRect(cx - mw * 0.16f, mouthY - mw * 0.1f, cx + mw * 0.16f, mouthY + mw * 0.22f), inside);
                c.DrawOval(new SKRect(cx - mw * 0.16f, mouthY - mw * 0.1f, cx + mw * 0.16f, mouthY + mw * 0.22f), ink);
                break;
            default: // open grin with fangs
            {
                using var m = new SKPathBuilder();
                m.MoveTo(cx - mw / 2, mouthY);
                m.QuadTo(cx, mouthY + mw * (mouth == 2 ? 0.7f : 0.5f), cx + mw / 2, mouthY);
                m.Close();
                using var mp = m.Detach();
                c.DrawPath(mp, inside);
                using var tooth = Fill(SKColors.White);
                // Each fang is 0.14 of mw wide and hangs 1.4 times its width below the mouth line.
                // The ink outline is stroked last so that it covers the fangs' upper edges.
                float tw = mw * 0.14f;
                using var t1 = Shapes.Polygon(new SKPoint(cx - mw * 0.3f, mouthY + 1), new SKPoint(cx - mw * 0.3f + tw, mouthY + 1), new SKPoint(cx - mw * 0.3f + tw / 2, mouthY + tw * 1.4f));
                using var t2 = Shapes.Polygon(new SKPoint(cx + mw * 0.3f - tw, mouthY + 1), new SKPoint(cx + mw * 0.3f, mouthY + 1), new SKPoint(cx + mw * 0.3f - tw / 2, mouthY + tw * 1.4f));
                c.DrawPath(t1, tooth);
                c.DrawPath(t2, tooth);
                c.DrawPath(mp, ink);
                break;
            }
        }
        // A snout or nose on some.
        if (d.Chance(0.35f))
        {
            using var nose = Fill(Shade(Palette.Base(element), -0.35f));
            // Just below halfway between eyes and mouth, so the nose follows both wherever the
            // draws have put them.
            float ny = (eyeY + mouthY) / 2f + eyeR * 0.2f;
            c.DrawOval(new SKRect(cx - eyeR * 0.45f, ny - eyeR * 0.28f, cx + eyeR * 0.45f, ny + eyeR * 0.28f), nose);
        }

        // Cheeks on the friendlier ones.
        if (!angry && d.Chance(0.6f))
        {
            using var blush = Fill(new SKColor(0xFF, 0x70, 0x90, 90));
            blush.MaskFilter = Blur(s * 0.01f);
            // Each cheek starts 0.4 eyeR outside the eye's centre line and ends at 1.6 eyeR, level
            // with the mouth. Bosses count as angry and so never have them.
            c.DrawOval(new SKRect(cx - spacing - eyeR * 1.6f, mouthY - eyeR * 0.5f, cx - spacing - eyeR * 0.4f, mouthY + eyeR * 0.2f), blush);
            c.DrawOval(new SKRect(cx + spacing + eyeR * 0.4f, mouthY - eyeR * 0.5f, cx + spacing + eyeR * 1.6f, mouthY + eyeR * 0.2f), blush);
        }
    }

    /// <summary>
    /// Draws the wings and tail when behind is true, and otherwise the head features. The shared
    /// choices are all read before the two paths split, so both calls must be given a Dice with the
    /// same seed, and any new shared choice belongs up there too.
    /// </summary>
    private static void Appendages(SKCanvas c, Element e, bool boss, Dice d, SKRect bb, SKColor body, SKColor deep, float s, bool behind)
    {
        // Each pass gets a fresh generator from the same seed, so the pass behind the body and the
        // pass in front agree on what the creature has.
        int head = d.Pick(4);     // which head feature
        bool wings = d.Chance(e is Element.Light or Element.Darkness ? 0.6f : 0.15f);
        bool tail = d.Chance(0.5f);
        float hornSize = d.Range(0.08f, 0.15f) * (boss ? 1.5f : 1f);
        float tilt = d.Range(-0.2f, 0.35f);
        var accent = Palette.Accent(e);
        using var edge = Stroke(deep, s * 0.014f);

        if (behind)
        {
            if (wings)
            {
                using var wp = Fill(e == Element.Light ? new SKColor(0xFF, 0xFF, 0xF4, 230) : Shade(body, -0.25f));
                foreach (int side in new[] { -1, 1 })
                {
                    // The root lies 0.3 of the width from the centre, inside the body, which is
                    // painted later and hides the join. Multiplying x offsets by side mirrors the
                    // wing.
                    float x0 = bb.MidX + side * bb.Width * 0.3f, y0 = bb.Top + bb.Height * 0.4f;
                    using var w = new SKPathBuilder();
                    w.MoveTo(x0, y0);
                    if (e == Element.Darkness)
                    {
                        // Bat wing: scalloped lower edge.
                        w.LineTo(x0 + side * s * 0.30f, y0 - s * 0.16f);
                        w.QuadTo(x0 + side * s * 0.26f, y0 + s * 0.02f, x0 + side * s * 0.20f, y0 + s * 0.06f);
                        w.QuadTo(x0 + side * s * 0.16f, y0 + s * 0.0f, x0 + side * s * 0.10f, y0 + s * 0.1f);
                        w.QuadTo(x0 + side * s * 0.06f, y0 + s * 0.05f, x0, y0 + s * 0.12f);
                    }
                    else
                    {
                        // Feathered wing: a soft teardrop.
                        w.CubicTo(x0 + side * s * 0.18f, y0 - s * 0.22f, x0 + side * s * 0.36f, y0 - s * 0.1f, x0 + side * s * 0.3f, y0 + s * 0.04f);
                        w.CubicTo(x0 + side * s * 0.22f, y0 + s * 0.12f, x0 + side * s * 0.08f, y0 + s * 0.12f, x0, y0 + s * 0.1f);
                    }
                    w.Close();
                    using var wpath = w.Detach();
                    c.DrawPath(wpath, wp);
                    c.DrawPath(wpath, edge);
                }
            }
            if (tail)
            {
                using var tp = Stroke(Shade(body, -0.15f), s * 0.05f);
                using var t = new SKPathBuilder();
                float tx = bb.Right - bb.Width * 0.1f, ty = bb.Bottom - bb.Height * 0.15f;
                t.MoveTo(tx, ty);
                t.CubicTo(tx + s * 0.14f, ty, tx + s * 0.16f, ty - s * 0.14f, tx + s * 0.08f, ty - s * 0.2f);
                using var tpath = t.Detach();
                c.DrawPath(tpath, tp);
                // The tip must sit at the end point of the curve above, tx + 0.08 s and ty - 0.2
                // s. Move one and the other has to follow.
                TailTip(c, e, tx + s * 0.08f, ty - s * 0.2f, s, accent, deep);
            }
            return;
        }

        // Slightly below the top of the box, so that the bases of horns, ears and antennae overlap
        // the head instead of floating above it.
        float topY = bb.Top + bb.Height * 0.08f;
        // Drawn once, before the loop, so both sides stand equally far from the middle, at 0.22 to
        // 0.28 of the width.
        float hx = bb.Width * (0.22f + 0.06f * d.Unit());
        foreach (int side in new[] { -1, 1 })
        {
            float x = bb.MidX + side * hx;
            // The order of the cases matters: Fire, Water and Nature claim head values 0 and 1
            // first, so horns are left to Light, Earth and Darkness. Value 2 gives ears and 3
            // antennae for any element, and the blocks after the loop may add something more.
            switch ((e, head))
            {
                case (Element.Fire, _) when head < 2:
                    break; // fire creatures wear a crest instead (below)
                case (Element.Water, _) when head < 2:
                {
                    // Fins on the sides of the head.
                    using var fin = Fill(accent);
                    float fx = bb.MidX + side * bb.Width * 0.46f, fy = bb.Top + bb.Height * 0.32f;
                    using var fp = Shapes.Polygon(new SKPoint(fx, fy - s * 0.05f), new SKPoint(fx + side * s * 0.12f, fy - s * 0.1f),
                        new SKPoint(fx + side * s * 0.09f, fy + s * 0.02f), new SKPoint(fx, fy + s * 0.06f));
                    c.DrawPath(fp, fin);
                    c.DrawPath(fp, edge);
                    break;
                }
                case (Element.Nature, _) when head < 2:
                {
                    // A sprouting leaf on each side.
                    c.Save();
                    // The leaf is drawn at 0.8 s and scaled by 0.2, making a box 0.16 s wide
                    // centred on x with its bottom just under topY. The rotation turns about the
                    // middle of that bottom edge, so the leaf leans outwards from its root.
                    c.Translate(x - s * 0.08f, topY - s * 0.15f);
                    c.RotateDegrees(side * 30f, s * 0.08f, s * 0.16f);
                    c.Scale(0.2f);
                    PieceArt.Piece(c, Element.Nature, s * 0.8f);
                    c.Restore();
                    break;
                }
                case (_, 0) or (_, 1):
                {
                    // Horns, curved outward.
                    using var hp = Fill(e == Element.Earth ? Palette.Accent(e) : new SKColor(0xF2, 0xE8, 0xD6));
                    using var h = new SKPathBuilder();
                    float hs = s * hornSize;
                    h.MoveTo(x - hs * 0.35f, topY + hs * 0.5f);
                    // The tip lies 0.6 + tilt horn sizes outwards, from 0.4 to 0.95, and 1.1 sizes
                    // up. The second curve returns to the other end of the base to give the horn
                    // its thickness.
                    h.QuadTo(x + side * hs * (0.2f + tilt), topY - hs * 0.5f, x + side * hs * (0.6f + tilt), topY - hs * 1.1f);
                    h.QuadTo(x + side * hs * 0.3f, topY, x + hs * 0.35f, topY + hs * 0.5f);
                    h.Close();
                    using var hpath = h.Detach();
                    c.DrawPath(hpath, hp);
                    c.DrawPath(hpath, edge);
                    break;
                }
                case (_, 2):
                {
                    // Pointed ears.
                    using var ep = Fill(Shade(body, -0.05f));
                    using var inner = Fill(WithAlpha(accent, 0.8f));
                    float es = s * 0.11f;
                    using var ear = Shapes.Polygon(new SKPoint(x - es * 0.45f, topY + es * 0.6f), new SKPoint(x + side * es * 0.35f, topY - es),
                        new SKPoint(x + es * 0.45f, topY + es * 0.6f));
                    using var earIn = Shapes.Polygon(new SKPoint(x - es * 0.22f, topY + es * 0.4f), new SKPoint(x + side * es * 0.25f, topY - es * 0.55f),
                        new SKPoint(x + es * 0.22f, topY + es * 0.4f));
                    c.DrawPath(ear, ep);
                    c.DrawPath(earIn, inner);
                    c.DrawPath(ear, edge);
                    break;
                }
                default:
                {
                    // Antennae with glowing tips.
                    using var stalk = Stroke(deep, s * 0.014f);
                    float tipX = x + side * s * 0.06f, tipY = topY - s * 0.14f;
                    c.DrawLine(x, topY + s * 0.03f, tipX, tipY, stalk);
                    using var tip = Fill(accent);
                    c.DrawCircle(tipX, tipY, s * 0.025f, tip);
                    c.DrawCircle(tipX, tipY, s * 0.025f, edge);
                    break;
                }
            }
        }
        if (e == Element.Fire && head < 2)
        {
            // A flame crest on the crown of the head.
            c.Save();
            float fs = s * 0.3f * (boss ? 1.2f : 1f);
            // Centres the flame and leaves the lowest 38 percent of its box below the top of the
            // body, so that it looks rooted in the head.
            c.Translate(bb.MidX - fs / 2, bb.Top - fs * 0.62f);
            PieceArt.Piece(c, Element.Fire, fs);
            c.Restore();
        }
        // Bosses are left out because their crown takes the same place.
        if (e == Element.Light && head >= 2 && !boss)
        {
            using var halo = Stroke(new SKColor(0xFF, 0xE8, 0x80), s * 0.02f);
            using var haloGlow = Stroke(new SKColor(0xFF, 0xF0, 0xA0, 160), s * 0.05f);
            haloGlow.MaskFilter = Blur(s * 0.015f);
            var hr = new SKRect(bb.MidX - bb.Width * 0.25f, bb.Top - s * 0.09f, bb.MidX + bb.Width * 0.25f, bb.Top - s * 0.02f);
            c.DrawOval(hr, haloGlow);
            c.DrawOval(hr, halo);
        }
        if (e == Element.Water && head >= 2)
        {
            // A dorsal fin along the crown.
            using var fin = Fill(accent);
            float fx = bb.MidX, fy = bb.Top + s * 0.03f;
            using var fp = Shapes.Polygon(new SKPoint(fx - s * 0.09f, fy + s * 0.02f), new SKPoint(fx - s * 0.02f, fy - s * 0.12f),
                new SKPoint(fx + s * 0.06f, fy - s * 0.09f), new SKPoint(fx + s * 0.09f, fy + s * 0.02f));
            c.DrawPath(fp, fin);
            c.DrawPath(fp, edge);
            using var ray = Stroke(WithAlpha(deep, 0.5f), s * 0.008f);
            c.DrawLine(fx - s * 0.03f, fy, fx - s * 0.01f, fy - s * 0.09f, ray);
            c.DrawLine(fx + s * 0.02f, fy, fx + s * 0.03f, fy - s * 0.07f, ray);
        }
        if (e == Element.Nature && head >= 2)
        {
            // A flower growing from the head.
            float fx = bb.MidX + bb.Width * 0.12f, fy = bb.Top - s * 0.02f;
            using var stem = Stroke(new SKColor(0x2A, 0x70, 0x2A), s * 0.012f);
            c.DrawLine(fx, bb.Top + s * 0.03f, fx, fy, stem);
            // This draw exists only in the front pass. It comes after all the shared choices, so
            // it cannot put the two passes out of step.
            var petalColor = d.Chance(0.5f) ? new SKColor(0xFF, 0x8C, 0xB0) : new SKColor(0xFF, 0xF0, 0x70);
            using var petal = Fill(petalColor);
            using var petalEdge = Stroke(Shade(petalColor, -0.45f), s * 0.006f);
            for (int i = 0; i < 5; i++)
            {
                // Five petals 72 degrees apart. The yellow centre is drawn after them to cover the
                // place where they meet.
                float a = i * MathF.Tau / 5f;
                c.DrawCircle(fx + MathF.Cos(a) * s * 0.03f, fy + MathF.Sin(a) * s * 0.03f, s * 0.024f, petal);
                c.DrawCircle(fx + MathF.Cos(a) * s * 0.03f, fy + MathF.Sin(a) * s * 0.03f, s * 0.024f, petalEdge);
            }
            using var heart = Fill(new SKColor(0xF5, 0xB0, 0x20));
            c.DrawCircle(fx, fy, s * 0.02f, heart);
        }
        if (e == Element.Earth && head >= 2)
        {
            // Crystals growing out of the back.
            using var cp = Fill(new SKColor(0x9C, 0xE6, 0xF0));
            for (int i = 0; i < 3; i++)
            {
                float x = bb.MidX + (i - 1) * bb.Width * 0.18f, y = bb.Top + s * 0.02f;
                // The middle crystal is 0.12 s high and the outer two 0.08 s.
                float hgt = s * (0.08f + 0.04f * (i == 1 ? 1 : 0));
                using var crystal = Shapes.Polygon(new SKPoint(x - s * 0.025f, y + s * 0.02f), new SKPoint(x, y - hgt), new SKPoint(x + s * 0.025f, y + s * 0.02f));
                c.DrawPath(crystal, cp);
                c.DrawPath(crystal, edge);
            }
        }
    }

    /// <summary>
    /// Expects x and y to be the end of the tail stroke. It is drawn after the stroke and covers
    /// its blunt end, with a flame for Fire, a spade for Darkness and a ball for the other
    /// elements.
    /// </summary>
    private static void TailTip(SKCanvas c, Element e, float x, float y, float s, SKColor accent, SKColor deep)
    {
        using var p = Fill(accent);
        using var edge = Stroke(deep, s * 0.012f);
        switch (e)
        {
            case Element.Fire:
                c.Save();
                c.Translate(x - s * 0.06f, y - s * 0.1f);
                PieceArt.Piece(c, Element.Fire, s * 0.12f);
                c.Restore();
                break;
            case Element.Darkness:
            {
                using var spade = Shapes.Polygon(new SKPoint(x, y - s * 0.05f), new SKPoint(x + s * 0.04f, y + s * 0.01f), new SKPoint(x - s * 0.04f, y + s * 0.01f));
                c.DrawPath(spade, p);
                c.DrawPath(spade, edge);
                break;
            }
            default:
                c.DrawCircle(x, y, s * 0.03f, p);
                c.DrawCircle(x, y, s * 0.03f, edge);
                break;
        }
    }

    private static void Crown(SKCanvas c, float cx, float top, float bw, float s)
    {
        // With y at 0.55 h above the head, the crown's base lands 0.45 h below the top, so it sits
        // on the head. The side points are lower than the middle one, which rises 0.1 h above y.
        float w = bw * 0.5f, h = s * 0.11f, y = top - h * 0.55f;
        using var crown = Shapes.Polygon(
            new SKPoint(cx - w / 2, y + h), new SKPoint(cx - w / 2, y + h * 0.2f), new SKPoint(cx - w / 4, y + h * 0.6f),
            new SKPoint(cx, y - h * 0.1f), new SKPoint(cx + w / 4, y + h * 0.6f), new SKPoint(cx + w / 2, y + h * 0.2f),
            new SKPoint(cx + w / 2, y + h));
        PieceArt.GlossyBody(c, crown, Palette.GOLD, Palette.GOLD_DEEP, s * 0.5f, 0.8f);
        using var gem = Fill(new SKColor(0xE0, 0x20, 0x40));
        c.DrawCircle(cx, y + h * 0.65f, s * 0.016f, gem);
    }

    /// <summary>
    /// Fills the whole square, so nothing already on the canvas there needs clearing. The boss flag
    /// changes colours, the shadow and the vignette, but not the number of draws.
    /// </summary>
    private static void Background(SKCanvas c, Element e, bool boss, float s, Dice d)
    {
        var baseCol = Palette.Base(e);
        var deep = Palette.Deep(e);
        using (var bg = Fill(deep))
        {
            bg.Shader = Radial(s * 0.5f, s * 0.42f, s * 0.75f,
                new[] { Shade(baseCol, boss ? 0.1f : 0.35f), Shade(baseCol, -0.25f), Shade(deep, -0.3f) }, new[] { 0f, 0.55f, 1f });
            c.DrawRect(0, 0, s, s, bg);
        }
        // A motif of the element's world, faint enough to keep the creature in front.
        switch (e)
        {
            case Element.Light:
            {
                using var ray = Fill(new SKColor(0xFF, 0xFF, 0xE0, 40));
                for (int i = 0; i < 12; i++)
                {
                    // Twelve rays start 30 degrees apart and are 12 degrees wide, leaving gaps of
                    // 18. Their length s takes them past the farthest corner from the centre at
                    // 0.5, 0.4.
                    float a0 = i * MathF.Tau / 12f, a1 = a0 + MathF.Tau / 30f;
                    using var r = Shapes.Polygon(new SKPoint(s * 0.5f, s * 0.4f),
                        new SKPoint(s * 0.5f + MathF.Cos(a0) * s, s * 0.4f + MathF.Sin(a0) * s),
                        new SKPoint(s * 0.5f + MathF.Cos(a1) * s, s * 0.4f + MathF.Sin(a1) * s));
                    c.DrawPath(r, ray);
                }
                break;
            }
            case Element.Darkness:
            {
                using var star = Fill(new SKColor(0xFF, 0xFF, 0xFF, 150));
                for (int i = 0; i < 18; i++)
                    c.DrawCircle(s * d.Unit(), s * d.Range(0f, 0.6f), s * d.Range(0.003f, 0.009f), star);
                using var moon = Fill(new SKColor(0xF0, 0xE6, 0xFF, 60));
                c.DrawCircle(s * 0.8f, s * 0.18f, s * 0.1f, moon);
                break;
            }
            case Element.Water:
            {
                using var bubble = Stroke(new SKColor(0xFF, 0xFF, 0xFF, 70), s * 0.008f);
                for (int i = 0; i < 10; i++)
                    c.DrawCircle(s * d.Unit(), s * d.Unit(), s * d.Range(0.01f, 0.035f), bubble);
                break;
            }
            case Element.Fire:
            {
                using var ember = Fill(new SKColor(0xFF, 0xD0, 0x60, 110));
                ember.MaskFilter = Blur(s * 0.004f);
                for (int i = 0; i < 14; i++)
                    c.DrawCircle(s * d.Unit(), s * d.Range(0.1f, 0.9f), s * d.Range(0.004f, 0.012f), ember);
                break;
            }
            case Element.Nature:
            {
                using var grass = Fill(new SKColor(0x10, 0x40, 0x10, 90));
                for (int i = 0; i < 26; i++)
                {
                    // i runs from 0 to 25, so the 26 blades stand evenly from the left edge to the
                    // right. Only their height and the lean of the tip are random.
                    float x = s * i / 25f, hgt = s * d.Range(0.06f, 0.16f);
                    using var blade = Shapes.Polygon(new SKPoint(x - s * 0.015f, s), new SKPoint(x + d.Range(-0.02f, 0.02f) * s, s - hgt), new SKPoint(x + s * 0.015f, s));
                    c.DrawPath(blade, grass);
                }
                break;
            }
            case Element.Earth:
            {
                using var rock = Fill(new SKColor(0x30, 0x1A, 0x08, 80));
                for (int i = 0; i < 5; i++)
                {
                    float x = s * d.Unit(), w = s * d.Range(0.12f, 0.25f);
                    // The rocks reach below the bottom of the square, so only their rounded tops
                    // show there.
                    c.DrawOval(new SKRect(x - w / 2, s * 0.86f, x + w / 2, s * 1.05f), rock);
                }
                break;
            }
        }
        // Ground shadow for the creature to stand on.
        using var ground = Fill(new SKColor(0, 0, 0, 70));
        ground.MaskFilter = Blur(s * 0.02f);
        // Its middle is at 0.97 s for a boss and 0.93 s otherwise, the same as baseY in Draw.
        c.DrawOval(new SKRect(s * 0.2f, s * (boss ? 0.92f : 0.88f), s * 0.8f, s * (boss ? 1.02f : 0.98f)), ground);
        if (boss)
        {
            using var vignette = Fill(SKColors.Black);
            // Clear out to 70 percent of the radius, about half of s from the centre, then
            // darkening to red towards the corners. As part of the background it lies behind the
            // creature and does not tint it.
            vignette.Shader = Radial(s * 0.5f, s * 0.5f, s * 0.72f,
                new[] { new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(0x20, 0, 0, 140) }, new[] { 0f, 0.7f, 1f });
            c.DrawRect(0, 0, s, s, vignette);
        }
    }
}
