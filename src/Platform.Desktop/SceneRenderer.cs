/*
 * Walks the scene and turns it into raylib quads, text and scissor rectangles, or into a hash of
 * those same steps. Fingerprint sets _dry and calls Draw, so both take one path; TextureOf, Quad,
 * DrawText and the scissor methods then mix their inputs into _print where they would otherwise
 * use the GPU. Draw takes world sprites first, then world canvases, then overlay canvases, and
 * DrawObject recurses through each canvas tree. Pictures end in Quad, and points reach the window
 * through Screen, which needs the _k that Draw sets first. The walk keeps its state in fields, so
 * it must not be entered twice at once.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Trays.Platform.Hosting;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;
using Color = Trays.Platform.Scenes.Color;
using RlColor = Raylib_cs.Color;
using Image = Trays.Platform.Ui.Image;
using Transform = Trays.Platform.Scenes.Transform;

namespace Trays.Platform.Desktop;

/// <summary>
/// Draws the scene's canvases with raylib: world canvases through the main camera, then the
/// overlay canvases, each element by what it is (image, raw image, text) and masks as scissors.
/// It knows only the kit's primitives, so any panel built from them draws without changes here.
/// </summary>
internal sealed class SceneRenderer
{
    readonly Runtime _runtime;
    readonly GpuTextures _textures;
    readonly Fonts _fonts;
    readonly List<Canvas> _order = new();
    // Sprite renderers outside canvases, found again only when the tree changes.
    readonly List<SpriteRenderer> _worldSprites = new();
    int _worldSpritesAt = -1;
    /// <summary>
    /// Open masks in drawing units, each already cut to the one beneath it, so the last entry alone
    /// is the clip in force.
    /// </summary>
    readonly List<(int x, int y, int w, int h)> _scissors = new();
    /// <summary>
    /// Only silences repeated log lines: an element listed here is still tried on each frame.
    /// </summary>
    readonly HashSet<Graphic> _failed = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Weak keys: an entry does not keep its Text alive.
    /// </summary>
    readonly ConditionalWeakTable<Text, LaidOut> _layouts = new();
    readonly Imaging.SpriteSizes _sizes = new();
    float _k = 1; // drawing units per screen pixel (high-DPI windows draw in logical units)
    readonly Func<string, float> _measure;
    /// <summary>
    /// Read by _measure at the moment it is called, so Layout must set it before TextLayout.Fit
    /// measures anything.
    /// </summary>
    Font _measureFont;
    // Fingerprinting walks the frame as drawing does but only mixes what would be drawn.
    bool _dry;
    ulong _print;

    // A text's lines for the inputs they came from: most texts stay the same frame after frame.
    sealed class LaidOut
    {
        public string Value = "";
        /// <summary>
        /// SizePx is the size asked for and part of the key; Size is what the fitting settled on
        /// and part of the result.
        /// </summary>
        public float SizePx, BoxW, BoxH, Size;
        public uint Font;
        public bool Wrap, BestFit;
        public List<string> Lines = new();
    }

    public SceneRenderer(Runtime runtime, GpuTextures textures, Fonts fonts)
    {
        _runtime = runtime;
        _textures = textures;
        _fonts = fonts;
        _measure = s => _fonts.UnitWidth(_measureFont, s);
    }

    /// <summary>
    /// A number that changes whenever the picture <see cref="Draw"/> would make changes: every
    /// quad, text, texture version, scissor and the background go into it. Touches no GPU.
    /// </summary>
    public ulong Fingerprint(float drawScale = 1)
    {
        // The finally matters: were _dry left set after an exception, later Draw calls would hash
        // and show nothing.
        _dry = true;
        _print = 14695981039346656037UL;
        try { Draw(drawScale); }
        finally { _dry = false; }
        return _print;
    }

    void Mix(ulong v)
    {
        // FNV-1a's xor and multiply, taken a whole word at a time. A product carries bits only
        // upward, so the shift folds high bits back down. Each step depends on the last, so the
        // same quads in another order give another number.
        _print = (_print ^ v) * 1099511628211UL;
        _print ^= _print >> 31;
    }

    void Mix(float v) => Mix(BitConverter.SingleToUInt32Bits(v));
    void Mix(Vector2 v) { Mix(v.X); Mix(v.Y); }
    /// <summary>
    /// One byte per channel, so channels cannot overlap: opaque red becomes 0xFF0000FF.
    /// </summary>
    void Mix(RlColor c) => Mix((ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24);

    // The GPU texture when drawing; when fingerprinting, the texture's identity and version.
    uint TextureOf(Imaging.Texture t)
    {
        // A dry run gets 0 as its texture id, which is enough because the identity and version
        // have already been mixed in. A version bump therefore changes the fingerprint without the
        // pixels being read.
        if (!_dry) return _textures.Get(t).Id;
        Mix((ulong)(uint)RuntimeHelpers.GetHashCode(t) << 32 | (uint)t.Version);
        return 0;
    }

    /// <summary>Elements drawn in the last frame.</summary>
    public int DrawnElements { get; private set; }

    /// <summary>Draws one frame into the current raylib frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(float drawScale = 1)
    {
        _k = drawScale;
        // Kept because a dry run counts through the same property and must put the real frame's
        // count back.
        int drawn = DrawnElements;
        DrawnElements = 0;
        var bg = ToRl(_runtime.MainCamera.Background);
        if (_dry) { Mix(bg); Mix(drawScale); }
        else
        {
            Raylib.ClearBackground(bg);
            Rlgl.DisableBackfaceCulling(); // mirrored sprites (negative scale) must still show
        }

        DrawWorldSprites();
        _order.Clear();
        var canvases = _runtime.Events.Canvases;
        // Two passes instead of a sort: within each mode the canvases keep the order of the event
        // system's list.
        for (int i = 0; i < canvases.Count; i++) if (canvases[i].Mode == CanvasMode.World) _order.Add(canvases[i]);
        for (int i = 0; i < canvases.Count; i++) if (canvases[i].Mode == CanvasMode.Overlay) _order.Add(canvases[i]);
        for (int i = 0; i < _order.Count; i++)
        {
            if (!_order[i].IsActiveAndEnabled) continue;
            DrawObject(_order[i].SceneObject, _order[i]);
        }
        // A dry run stops before the once-a-frame housekeeping below, so fingerprinting does not
        // advance the painting passes or the sweep counter.
        if (_dry) { _scissors.Clear(); DrawnElements = drawn; return; }
        // One pass a frame, shared by the frame's fingerprint and its drawing, so a painting
        // either of them uses is never the one dropped for the budget.
        _sizes.NextPass();
        Rlgl.SetTexture(0);
        if (_scissors.Count > 0) { _scissors.Clear(); Raylib.EndScissorMode(); }
        // The sweep does its work on every 300th call, about every five seconds at 60 frames a
        // second.
        _textures.Sweep();
    }

    void DrawObject(SceneObject o, Canvas canvas)
    {
        // ActiveSelf is enough here, since an inactive parent ends the walk before its children
        // are reached.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            var comp = comps[c];
            if (comp is not Graphic { Enabled: true } g || comp.IsDestroyed) continue;
            // Such an alpha rounds to 0 of 255 anyway. Only this graphic is skipped; the object's
            // children are still drawn.
            if (g.DrawColor.a <= 0.001f) continue;
            try
            {
                switch (g)
                {
                    case Image img: DrawImage(img, canvas); break;
                    case RawImage raw: DrawRaw(raw, canvas); break;
                    case Text text: DrawText(text, canvas); break;
                }
                // Counts graphics that got through without an exception, not quads: a sliced image
                // of nine quads adds one, and so does an image whose FillAmount is 0.
                DrawnElements++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One bad element must not take the frame down; say so once per element.
                if (_failed.Add(g)) _runtime.Log.Error($"Cannot draw {g}: {e.GetType().Name}: {e.Message}");
            }
        }
        // The mask is pushed after the object's own graphics, so it clips the children only.
        bool mask = o.GetComponent<RectMask>() is { Enabled: true };
        if (mask) PushScissor(o.Transform, canvas);
        var kids = EventSystem.OrderedChildren(o);
        // Children go on top of their parent. One with its own Canvas is left out, because Draw
        // starts canvases from _order.
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GetComponent<Canvas>() == null) DrawObject(kids[i], canvas);
        if (mask) PopScissor();
    }

    const float ReadablePx = 11;

    // Outside a canvas (null) a point is in the world, seen by the main camera.
    Vector2 Screen(Canvas? c, Matrix3x2 m, Vector2 local)
    {
        // Local to world, world to screen pixels, then to drawing units: with _k at 0.5, pixel 200
        // becomes 100.
        var p = Vector2.Transform(local, m);
        return (c != null ? c.ToScreen(p) : _runtime.MainCamera.WorldToScreen(p)) * _k;
    }

    void DrawWorldSprites()
    {
        if (_worldSpritesAt != _runtime.SceneVersion)
        {
            _worldSprites.Clear();
            var roots = _runtime.Roots;
            for (int i = 0; i < roots.Count; i++) FindWorldSprites(roots[i]);
            _worldSpritesAt = _runtime.SceneVersion;
        }
        for (int i = 0; i < _worldSprites.Count; i++)
        {
            var s = _worldSprites[i];
            // The flat list has lost the parents, so the whole chain of activity is checked here,
            // afresh each frame.
            if (s.IsDestroyed || !s.Enabled || !s.SceneObject.ActiveInHierarchy || s.Sprite is not { } sprite || s.Color.a <= 0.001f) continue;
            try
            {
                var m = s.Transform.LocalToWorld;
                // Texels to local units: 200 by 100 texels at 100 per unit make 2 by 1. The floor
                // avoids dividing by zero. The quad starts at 0,0, so the sprite's bottom left
                // corner sits on its origin.
                var size = new Vector2(sprite.Texture.Width, sprite.Texture.Height) / Math.Max(s.PixelsPerUnit, 1e-3f);
                uint tex = sprite.Repaint != null
                    ? TextureOf(_sizes.For(sprite, DrawnSide(null, m, Vector2.Zero, size, sprite.Texture)))
                    : TextureOf(sprite.Texture);
                Quad(null, m, tex, 0, 0, size.X, size.Y, 0, 0, 1, 1, float.MaxValue, ToRl(s.Color));
                DrawnElements++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (_failedSprites.Add(s)) _runtime.Log.Error($"Cannot draw {s.SceneObject.Name}'s sprite: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    readonly HashSet<SpriteRenderer> _failedSprites = new(ReferenceEqualityComparer.Instance);

    // A canvas's tree is the canvas's to draw.
    void FindWorldSprites(SceneObject o)
    {
        if (o.IsDestroyed || o.GetComponent<Canvas>() != null) return;
        var comps = o.Components;
        // Disabled and inactive renderers are collected too; DrawWorldSprites decides on each
        // frame which ones show.
        for (int c = 0; c < comps.Count; c++)
            if (comps[c] is SpriteRenderer s) _worldSprites.Add(s);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) FindWorldSprites(kids[i]);
    }

    void DrawImage(Image img, Canvas canvas)
    {
        var m = img.Transform.LocalToWorld;
        var (min, max) = img.Transform.LocalRect;
        var color = ToRl(img.DrawColor);
        // raylib's default texture is a single white pixel, so an image without a sprite becomes a
        // plain rectangle of its colour.
        uint tex = Rlgl.GetTextureIdDefault();
        var sprite = img.Sprite;
        // A sprite that can be painted again is drawn from the painting made for its size.
        bool sized = sprite?.Repaint != null;
        if (sprite != null && !sized) tex = TextureOf(sprite.Texture);

        // The local x where the picture is cut: from 100 to 300 with a FillAmount of 0.25 it is
        // 150. A full image gets no cut at all.
        float fillX = img.FillAmount >= 1 ? float.MaxValue : min.X + Math.Clamp(img.FillAmount, 0, 1) * (max.X - min.X);
        if (img.FillAmount <= 0) return;

        var border = sprite?.Border ?? default;
        // True if at least one border is nonzero; a sliced image without borders is stretched like
        // a simple one.
        if (sprite != null && img.Type == ImageType.Sliced && (border.left | border.right | border.top | border.bottom) != 0)
        {
            // These are the sprite's own texture sizes even when a repainted one is drawn: texture
            // coordinates are fractions, so they hold at either resolution.
            int tw = sprite.Texture.Width, th = sprite.Texture.Height;
            float ppu = img.PixelsPerUnitMultiplier;
            if (sized)
            {
                // The corners show ppu local units a texel: paint for the screen pixels that makes.
                float perUnit = (Screen(canvas, m, min + Vector2.UnitX) - Screen(canvas, m, min)).Length();
                // For example, 64 texels on the longer side, 3 drawing units per local unit and a
                // multiplier of 0.5 ask for 96.
                tex = TextureOf(_sizes.For(sprite, Math.Max(tw, th) * perUnit * ppu));
            }
            float l = border.left * ppu, r = border.right * ppu, b = border.bottom * ppu, t = border.top * ppu;
            float w = max.X - min.X, h = max.Y - min.Y;
            // Borders wider than the box shrink in proportion, or the corners would overlap: 30
            // and 10 in a width of 20 become 15 and 5.
            if (l + r > w && l + r > 0) { var s = w / (l + r); l *= s; r *= s; }
            if (b + t > h && b + t > 0) { var s = h / (b + t); b *= s; t *= s; }
            // Four edges each way bound three columns and three rows: corners keep their size and
            // the middle stretches. A left border of 8 in a 32 texel texture ends at u = 0.25.
            Span<float> xs = [min.X, min.X + l, max.X - r, max.X];
            Span<float> ys = [min.Y, min.Y + b, max.Y - t, max.Y];
            Span<float> us = [0, border.left / (float)tw, 1 - border.right / (float)tw, 1];
            Span<float> vs = [0, border.bottom / (float)th, 1 - border.top / (float)th, 1];
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    Quad(canvas, m, tex, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], fillX, color);
            return;
        }

        if (sprite != null && img.PreserveAspect)
        {
            float aspect = sprite.Texture.Width / (float)sprite.Texture.Height;
            float w = max.X - min.X, h = max.Y - min.Y;
            var centre = (min + max) / 2;
            // The side that is too long gives way around the same centre: a square picture in a
            // 200 by 100 box becomes 100 by 100.
            if (w / Math.Max(h, 1e-6f) > aspect) w = h * aspect; else h = w / aspect;
            min = centre - new Vector2(w, h) / 2;
            max = centre + new Vector2(w, h) / 2;
            // The cut must follow the narrowed picture: a quarter of a box from 0 to 200 is 50,
            // but of a picture from 50 to 150 it is 75.
            if (fillX != float.MaxValue) fillX = min.X + img.FillAmount * w;
        }
        if (sized) tex = TextureOf(_sizes.For(sprite!, DrawnSide(canvas, m, min, max, sprite!.Texture)));
        Quad(canvas, m, tex, min.X, min.Y, max.X, max.Y, 0, 0, 1, 1, fillX, color);
    }

    // The texture's longer side in screen pixels, were it stretched over the rectangle.
    float DrawnSide(Canvas? c, Matrix3x2 m, Vector2 min, Vector2 max, Imaging.Texture t)
    {
        var o = Screen(c, m, min);
        float w = (Screen(c, m, new(max.X, min.Y)) - o).Length(), h = (Screen(c, m, new(min.X, max.Y)) - o).Length();
        // The more demanding axis wins: a 200 by 100 texture drawn 300 by 100 needs 300 for its
        // width and 200 for its height, so 300. Lengths are used, so rotation does not matter.
        int side = Math.Max(t.Width, t.Height);
        return MathF.Max(w * side / t.Width, h * side / t.Height);
    }

    void DrawRaw(RawImage raw, Canvas canvas)
    {
        var m = raw.Transform.LocalToWorld;
        var (min, max) = raw.Transform.LocalRect;
        uint tex = raw.Texture != null ? TextureOf(raw.Texture) : Rlgl.GetTextureIdDefault();
        Quad(canvas, m, tex, min.X, min.Y, max.X, max.Y, 0, 0, 1, 1, float.MaxValue, ToRl(raw.DrawColor));
    }

    // One textured quad from a local rectangle, cut at fillX (local x) with its texture coordinates.
    void Quad(Canvas? c, Matrix3x2 m, uint tex, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, float fillX, RlColor color)
    {
        // Slicing relies on this to drop empty cells, such as the columns of a zero border.
        if (x1 <= x0 || y1 <= y0) return;
        if (x0 >= fillX) return;
        if (x1 > fillX)
        {
            // Must come before x1 moves, as it needs the old width: 0 to 100 cut at 25 takes u1
            // from 1 to 0.25.
            u1 = u0 + (u1 - u0) * (fillX - x0) / (x1 - x0);
            x1 = fillX;
        }
        var ll = Screen(c, m, new(x0, y0));
        var lr = Screen(c, m, new(x1, y0));
        var ur = Screen(c, m, new(x1, y1));
        var ul = Screen(c, m, new(x0, y1));
        if (_dry)
        {
            Mix(tex); Mix(ll); Mix(lr); Mix(ur); Mix(ul); Mix(u0); Mix(v0); Mix(u1); Mix(v1); Mix(color);
            return;
        }
        // Makes room for four vertices before Begin, so a full batch is not flushed in the middle
        // of a quad.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // v0 belongs to the lower corners because textures are stored bottom row first.
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(ul.X, ul.Y);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(ll.X, ll.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(lr.X, lr.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(ur.X, ur.Y);
        Rlgl.End();
    }

    void DrawText(Text text, Canvas canvas)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        var m = text.Transform.LocalToWorld;
        var (min, max) = text.Transform.LocalRect;
        var origin = Screen(canvas, m, new(min.X, max.Y));
        // One local unit right and one down, measured on screen, give the text's scale and
        // direction under any transform. A collapsed axis returns below, before the division.
        var right = Screen(canvas, m, new(min.X + 1, max.Y)) - origin;
        var down = Screen(canvas, m, new(min.X, max.Y - 1)) - origin;
        float sx = right.Length(), sy = down.Length();
        if (sx < 1e-6f || sy < 1e-6f) return;
        var dirX = right / sx;
        var dirY = down / sy;
        float rotation = MathF.Atan2(dirX.Y, dirX.X) * 180f / MathF.PI;

        float boxW = (max.X - min.X) * sx, boxH = (max.Y - min.Y) * sy;
        float sizePx = text.FontSize * sy;
        // Tested before the floor is applied: a size of 0.8 is dropped, while 2 is raised to
        // ReadablePx.
        if (sizePx < 1) return;
        // However small the window, text stays readable: it may take more lines than its box.
        sizePx = MathF.Max(sizePx, ReadablePx);
        var font = _fonts.Get(text.Style, sizePx, text.Value);
        var (size, lines) = Layout(text, font, sizePx, boxW, boxH);
        size = MathF.Max(size, ReadablePx);
        if (size != sizePx)
        {
            // The line breaks stay as measured with the first font; the widths used for alignment
            // are measured again with this one.
            var smaller = _fonts.Get(text.Style, size, text.Value);
            if (smaller.Texture.Id != font.Texture.Id) font = smaller;
        }
        float lineH = size * TextLayout.LineSpacing;
        float totalH = lines.Count * lineH;
        // Relies on the enum running row by row from the top, three to a row: 5 gives column 2,
        // row 1, the middle right. Text taller than its box gets a negative top when centred and
        // spills over both edges equally.
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float top = row switch { 0 => 0, 1 => (boxH - totalH) / 2, _ => boxH - totalH };
        // The line box is taller than the glyphs: centre the glyphs in it.
        top += (lineH - size) / 2;
        var color = ToRl(text.DrawColor);
        bool upright = MathF.Abs(rotation) < 0.01f;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float w = _fonts.UnitWidth(font, line) * size;
            float left = col switch { 0 => 0, 1 => (boxW - w) / 2, _ => boxW - w };
            var at = origin + dirX * left + dirY * (top + i * lineH);
            if (upright) at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (_dry)
            {
                // String hash codes differ between processes, so fingerprints can be compared only
                // within one run.
                Mix(font.Texture.Id); Mix((uint)line.GetHashCode()); Mix(at); Mix(rotation); Mix(size); Mix(color);
            }
            else Raylib.DrawTextPro(font, line, at, Vector2.Zero, rotation, size, 0, color);
        }
    }

    (float size, List<string> lines) Layout(Text text, Font font, float sizePx, float boxW, float boxH)
    {
        var l = _layouts.GetOrCreateValue(text);
        // Whatever Fit depends on must be both compared here and stored below, or stale lines
        // would be returned. Callers get the cached list itself and must not change it.
        if (l.Value == text.Value && l.Font == font.Texture.Id && l.SizePx == sizePx && l.BoxW == boxW && l.BoxH == boxH
            && l.Wrap == text.Wrap && l.BestFit == text.BestFit)
            return (l.Size, l.Lines);
        _measureFont = font;
        (l.Size, l.Lines) = TextLayout.Fit(text.Value, sizePx, boxW, boxH, _measure, text.Wrap, text.BestFit);
        (l.Value, l.Font, l.SizePx, l.BoxW, l.BoxH, l.Wrap, l.BestFit) = (text.Value, font.Texture.Id, sizePx, boxW, boxH, text.Wrap, text.BestFit);
        return (l.Size, l.Lines);
    }

    void PushScissor(Transform t, Canvas canvas)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        canvas.ScreenCorners(t, c);
        // The clip is the upright box around the four corners, so a rotated mask clips to its
        // bounds and not to its slanted edges.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            var q = p * _k;
            x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y);
            x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
        }
        // Left, top, right and bottom, not sizes, rounded outward so that partly covered pixels
        // stay: 10.4 to 20.2 becomes 10 to 21.
        var r = ((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));
        if (_scissors.Count > 0)
        {
            var (px, py, pw, ph) = _scissors[^1];
            r = (Math.Max(r.Item1, px), Math.Max(r.Item2, py), Math.Min(r.Item3, px + pw), Math.Min(r.Item4, py + ph));
        }
        // Masks that do not meet give size 0 and not a negative one: a parent ending at 100 and a
        // child starting at 150 leave width 0.
        var s = (r.Item1, r.Item2, Math.Max(0, r.Item3 - r.Item1), Math.Max(0, r.Item4 - r.Item2));
        _scissors.Add(s);
        if (_dry) { Mix((ulong)(uint)s.Item1 << 32 | (uint)s.Item2); Mix((ulong)(uint)s.Item3 << 32 | (uint)s.Item4); }
        else Raylib.BeginScissorMode(s.Item1, s.Item2, s.Item3, s.Item4);
    }

    void PopScissor()
    {
        _scissors.RemoveAt(_scissors.Count - 1);
        // Marks where the mask ends, so an element moving from inside it to just after it changes
        // the fingerprint.
        if (_dry) { Mix(0xFFFF_FFFFUL); return; }
        if (_scissors.Count == 0) Raylib.EndScissorMode();
        else
        {
            // raylib holds one scissor rectangle, not a stack, so the enclosing mask has to be set
            // again.
            var (x, y, w, h) = _scissors[^1];
            Raylib.BeginScissorMode(x, y, w, h);
        }
    }

    static RlColor ToRl(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    /// <summary>
    /// Values outside 0 to 1 are clamped after scaling, so 1.2 gives 255 and does not wrap round in
    /// the byte.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
