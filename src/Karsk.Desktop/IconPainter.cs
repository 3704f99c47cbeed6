/*
 * Turns a picture's name into a handful of filled shapes and draws them at once in window pixels.
 * Draw stores the placement, scale, turn and colour of the current icon in fields, then picks a
 * recipe of shape calls in icon units. Rect, Bar, Arc and Star break down into triangles through
 * Quad and Tri, and Tri and Disc map their points with Point just before drawing. As these fields
 * are shared by the helpers, they hold good only for the icon being drawn, and later shapes cover
 * earlier ones.
 */
using System.Numerics;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Draws the game's pictures (<see cref="Pictures"/>) as flat icons from a few shapes. An icon is laid out in a box of
/// 100 × 100 units around its centre (y up), scaled to the widget and turned with it.
/// </summary>
internal sealed unsafe class IconPainter
{
    /// <summary>
    /// The largest angle in degrees that one straight piece of an arc may span; a smaller value
    /// gives rounder arcs and more triangles.
    /// </summary>
    private const float ArcStep = 12f;

    /// <summary>
    /// Draw overwrites the fields below for each icon, so a shape helper must run only after Draw
    /// has set them.
    /// </summary>
    private readonly UiFont _font;
    private Vector2 _centre;
    private float _unit;
    private float _cos = 1f, _sin;
    private Color _ink;

    public IconPainter(UiFont font) => _font = font;

    /// <summary>Icons drawn alone in the widget's colour, without a backdrop (the record icon is recoloured by the game).</summary>
    public static bool IsGlyphOnly(string picture) => picture is Pictures.Record or Pictures.Spinner;

    /// <summary>
    /// Keep this list equal to the cases in Draw: a name that is here but has no case there would
    /// pass as known and draw nothing.
    /// </summary>
    public static bool IsKnown(string picture) => picture is Pictures.Start or Pictures.Resume or Pictures.Pause or Pictures.Repeat
        or Pictures.Settings or Pictures.SoundOn or Pictures.SoundOff or Pictures.MusicOn or Pictures.MusicOff
        or Pictures.Tutorial or Pictures.HideTutorial or Pictures.Exit or Pictures.Leaderboard or Pictures.Score
        or Pictures.Record or Pictures.Spinner or Pictures.Close or Pictures.SwipeSideways or Pictures.SwipeUp
        or Pictures.Tap or Pictures.Engine;

    /// <summary>
    /// Draws <paramref name="picture"/> centred in <paramref name="rect"/> (window pixels), turned by
    /// <paramref name="degrees"/> (counter-clockwise), in <paramref name="ink"/>; <paramref name="backdrop"/> is the colour
    /// under the icon, used for holes.
    /// </summary>
    public void Draw(string picture, Rectangle rect, float degrees, Color ink, Color backdrop)
    {
        // The shorter side sets the scale, so the icon keeps its proportions: a 200 × 50 rect
        // gives 0.5 pixels a unit and a 50-pixel box in the middle.
        _centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        _unit = MathF.Min(rect.Width, rect.Height) / 100f;
        float radians = degrees * MathF.PI / 180f;
        _cos = MathF.Cos(radians);
        _sin = MathF.Sin(radians);
        _ink = ink;

        switch (picture)
        {
            case Pictures.Start:
            case Pictures.Resume:
                Tri(-14, -28, -14, 28, 32, 0);
                break;
            case Pictures.Pause:
                Rect(-13, 0, 14, 50);
                Rect(13, 0, 14, 50);
                break;
            case Pictures.Repeat:
                ArrowArc(0, 0, 27, 9, 50, 330);
                break;
            case Pictures.Settings:
                Gear(backdrop);
                break;
            case Pictures.SoundOn:
                Speaker();
                Arc(2, 0, 16, 6, -50, 50);
                Arc(2, 0, 29, 6, -50, 50);
                break;
            case Pictures.SoundOff:
                Speaker();
                Bar(12, -12, 32, 12, 7);
                Bar(12, 12, 32, -12, 7);
                break;
            case Pictures.MusicOn:
                Note();
                break;
            case Pictures.MusicOff:
                Note();
                Slash(backdrop);
                break;
            case Pictures.Tutorial:
                Glyph("?\0"u8, 78);
                break;
            case Pictures.HideTutorial:
                Bar(-26, 2, -8, -18, 11);
                Bar(-8, -18, 28, 20, 11);
                break;
            case Pictures.Exit:
                // Bars end flat, so the top and bottom ones start at -29, not -26, to fill the
                // corners of the frame. The two short bars at x = 8 leave a gap from -14 to 14 for
                // the arrow to pass through.
                Bar(-26, -28, -26, 28, 7);
                Bar(-29, 28, 8, 28, 7);
                Bar(-29, -28, 8, -28, 7);
                Bar(8, 31, 8, 14, 7);
                Bar(8, -31, 8, -14, 7);
                Bar(-10, 0, 20, 0, 8);
                Tri(16, -13, 16, 13, 34, 0);
                break;
            case Pictures.Leaderboard:
                // The three columns share a base at y = -31 (for example -20 - 22 / 2); change a
                // height and its centre together.
                Rect(-21, -20, 18, 22);
                Rect(0, -12, 18, 38);
                Rect(21, -24, 18, 14);
                Star(0, 22, 13, 6);
                break;
            case Pictures.Score:
                Star(0, -2, 34, 15);
                break;
            case Pictures.Record:
                Crown();
                break;
            case Pictures.Spinner:
                SpinnerDots();
                break;
            case Pictures.Close:
                Bar(-20, -20, 20, 20, 10);
                Bar(-20, 20, 20, -20, 10);
                break;
            case Pictures.SwipeSideways:
                Bar(-18, 0, 18, 0, 8);
                Tri(-34, 0, -16, 15, -16, -15);
                Tri(34, 0, 16, 15, 16, -15);
                break;
            case Pictures.SwipeUp:
                Bar(0, -28, 0, 14, 8);
                Tri(0, 34, -16, 12, 16, 12);
                break;
            case Pictures.Tap:
                Disc(0, -4, 11);
                Arc(0, -4, 25, 5, 0, 360);
                Arc(0, -4, 37, 4, 30, 150);
                break;
            case Pictures.Engine:
                // The second triangle is the first with its signs reversed, which is half a turn
                // about the centre.
                Tri(6, 38, -18, -4, 6, 4);
                Tri(-6, -38, 18, 4, -6, -4);
                break;
        }
    }

    private void Speaker()
    {
        // The box reaches x = -15 while the cone starts at -16, and this overlap of one unit keeps
        // a seam from showing.
        Rect(-22, 0, 14, 22);
        Quad(-16, 11, -16, -11, 2, -26, 2, 26);
    }

    private void Note()
    {
        Disc(-14, -20, 10);
        Disc(18, -14, 10);
        Bar(-6, -20, -6, 24, 6);
        Bar(26, -14, 26, 30, 6);
        // The slanted beam runs from -9 to 29, the outer edges of the two stems, and covers their
        // flat tops.
        Quad(-9, 26, 29, 32, 29, 22, -9, 16);
    }

    private void Slash(Color backdrop)
    {
        // A wider band in the backdrop colour goes first and cuts the picture, leaving a gap of
        // (15 - 7) / 2 = 4 units on each side of the ink stroke. The ink must be put back before
        // that stroke.
        var ink = _ink;
        _ink = backdrop;
        Bar(-32, -32, 32, 32, 15);
        _ink = ink;
        Bar(-30, -30, 30, 30, 7);
    }

    private void Gear(Color backdrop)
    {
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // A tooth: a short wide bar along the radius.
            Bar(c * 22, s * 22, c * 36, s * 36, 13);
        }
        // The disc hides the inner ends of the teeth, so they stand out from radius 27 to 36. The
        // hole has to come last, or the disc would fill it.
        Disc(0, 0, 27);
        var ink = _ink;
        _ink = backdrop;
        Disc(0, 0, 11);
        _ink = ink;
    }

    private void Crown()
    {
        // The band spans y -24 to -16 and the body -14 to 4, leaving a slit of 2 units; the three
        // points stand on the body's top edge.
        Rect(0, -20, 54, 8);
        Rect(0, -5, 54, 18);
        Tri(-27, 4, -27, 24, -11, 4);
        Tri(-12, 4, 0, 28, 12, 4);
        Tri(11, 4, 27, 24, 27, 4);
    }

    private void SpinnerDots()
    {
        var ink = _ink;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            // Dots fade and shrink counter-clockwise from the right: the first has full alpha and
            // radius 8, the last 2/9 of the alpha and radius 4.5. Dividing by 9 rather than 8
            // leaves more of the last dots visible.
            _ink = new Color(ink.R, ink.G, ink.B, (byte)(ink.A * (1f - k / 9f)));
            Disc(MathF.Cos(a) * 34, MathF.Sin(a) * 34, 8 - k * 0.5f);
        }
        _ink = ink;
    }

    private void Star(float x, float y, float outer, float inner)
    {
        for (int k = 0; k < 10; k++)
        {
            // Ten triangles fan out from the centre, 36° apart, starting straight up. Even steps
            // go from an outer point to an inner one, odd steps back, so neighbours share an edge.
            float a0 = MathF.PI / 2f + k * MathF.PI / 5f;
            float a1 = a0 + MathF.PI / 5f;
            float r0 = k % 2 == 0 ? outer : inner;
            float r1 = k % 2 == 0 ? inner : outer;
            Tri(x, y, x + MathF.Cos(a0) * r0, y + MathF.Sin(a0) * r0, x + MathF.Cos(a1) * r1, y + MathF.Sin(a1) * r1);
        }
    }

    private void ArrowArc(float x, float y, float r, float thickness, float fromDegrees, float toDegrees)
    {
        Arc(x, y, r, thickness, fromDegrees, toDegrees);
        float a = toDegrees * MathF.PI / 180f;
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The radial direction turned a quarter counter-clockwise, which is the way the arc runs
        // when toDegrees is above fromDegrees; the head points along it, 15 units long and 26
        // wide.
        var t = new Vector2(-n.Y, n.X);
        var p = new Vector2(x, y) + n * r;
        var tip = p + t * 15;
        var b1 = p + n * 13;
        var b2 = p - n * 13;
        Tri(tip.X, tip.Y, b1.X, b1.Y, b2.X, b2.Y);
    }

    private void Arc(float x, float y, float r, float thickness, float fromDegrees, float toDegrees)
    {
        // Rounding up keeps each piece within ArcStep: 280° gives 24 pieces of about 11.7°. At
        // least one piece avoids dividing by zero when both angles are equal.
        int steps = Math.Max(1, (int)MathF.Ceiling((toDegrees - fromDegrees) / ArcStep));
        float step = (toDegrees - fromDegrees) / steps * MathF.PI / 180f;
        float a = fromDegrees * MathF.PI / 180f;
        // The thickness is centred on r, so r = 27 with thickness 9 fills 22.5 to 31.5.
        float ri = r - thickness / 2f, ro = r + thickness / 2f;
        for (int i = 0; i < steps; i++, a += step)
        {
            float c0 = MathF.Cos(a), s0 = MathF.Sin(a), c1 = MathF.Cos(a + step), s1 = MathF.Sin(a + step);
            Quad(x + c0 * ri, y + s0 * ri, x + c0 * ro, y + s0 * ro, x + c1 * ro, y + s1 * ro, x + c1 * ri, y + s1 * ri);
        }
    }

    /// <param name="utf8">The text as null-terminated UTF-8 (a u8 literal, so drawing it each frame makes nothing new).</param>
    private void Glyph(ReadOnlySpan<byte> utf8, float size)
    {
        Font font = _font.Font;
        float px = size * _unit;
        fixed (byte* bytes = utf8)
        {
            var chars = (sbyte*)bytes;
            // Measured with the same size and spacing as it is drawn, so half the extent centres
            // it. Only the centre and scale apply here; the turn does not.
            Vector2 extent = Raylib.MeasureTextEx(font, chars, px, _font.Spacing(px));
            Drawing.Text(font, chars, _centre - extent / 2f, px, _font.Spacing(px), _ink);
        }
    }

    /// <summary>
    /// Here x and y are the middle of the rectangle, not a corner.
    /// </summary>
    private void Rect(float x, float y, float w, float h) =>
        Quad(x - w / 2, y - h / 2, x + w / 2, y - h / 2, x + w / 2, y + h / 2, x - w / 2, y + h / 2);

    private void Bar(float x0, float y0, float x1, float y1, float thickness)
    {
        var d = new Vector2(x1 - x0, y1 - y0);
        float length = d.Length();
        // A bar without length has no direction, and dividing by zero below would give NaN
        // corners.
        if (length <= 0f) return;
        var n = new Vector2(-d.Y, d.X) / length * (thickness / 2f);
        Quad(x0 + n.X, y0 + n.Y, x1 + n.X, y1 + n.Y, x1 - n.X, y1 - n.Y, x0 - n.X, y0 - n.Y);
    }

    private void Disc(float x, float y, float r) => Drawing.Circle(Point(x, y), r * _unit, _ink);

    /// <summary>
    /// Corners must follow the outline in order, either way round, because the shape is split along
    /// the line from a to c.
    /// </summary>
    private void Quad(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        Tri(ax, ay, bx, by, cx, cy);
        Tri(ax, ay, cx, cy, dx, dy);
    }

    // raylib draws only triangles wound counter-clockwise as seen on the screen.
    private void Tri(float ax, float ay, float bx, float by, float cx, float cy)
    {
        Vector2 a = Point(ax, ay), b = Point(bx, by), c = Point(cx, cy);
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, a positive cross product means clockwise on the screen, so two corners
        // change places. This has to be tested on the pixel points, as Point flips y.
        if (cross > 0) (b, c) = (c, b);
        Drawing.Triangle(a, b, c, _ink);
    }

    /// <summary>An icon point (units, y up) in window pixels (y down), turned about the centre.</summary>
    private Vector2 Point(float x, float y)
    {
        // The turn happens while y still points up, which makes positive degrees
        // counter-clockwise; the minus below then flips y. At 90°, (10, 0) becomes (0, 10), ten
        // units above the centre.
        float rx = x * _cos - y * _sin;
        float ry = x * _sin + y * _cos;
        return new Vector2(_centre.X + rx * _unit, _centre.Y - ry * _unit);
    }
}
