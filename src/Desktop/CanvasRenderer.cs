/*
 * Turns the UI tree into raylib draw calls once per frame. Draw collects the visuals, works out
 * each one's screen rectangle and clip, and hands it to the drawing method for its type; the toast
 * goes last, outside any scissor. Sizes given in design units are multiplied by the element's
 * pixel scale, or by the canvas scale for the toast. Text goes through TextLines layouts held per
 * label between frames, which Draw drops once a label is dead or long undrawn. The calls issue
 * raylib drawing at once, so Draw must run on the thread that owns the window, inside an open
 * drawing frame.
 */
using System.Numerics;
using Raylib_cs;
using Wreckfield.Engine;
using EColor = Wreckfield.Engine.Color;
using ERect = Wreckfield.Engine.Rect;
using EImage = Wreckfield.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Wreckfield.Desktop;

/// <summary>Draws the canvases in hierarchy order, then the toast over everything.</summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    /// <summary>
    /// Refilled and emptied by each Draw, so the list's storage is reused and no visual is held
    /// between frames.
    /// </summary>
    private readonly List<UIVisual> visuals = new();
    /// <summary>
    /// Keyed by reference, so two labels with equal content still get a layout each. DrawLabel adds
    /// entries and stamps LastUsed; the sweep in Draw removes them.
    /// </summary>
    private readonly Dictionary<Label, TextLines> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> staleLabels = new();
    private readonly GpuAssets assets;
    private readonly UiFont font;
    private readonly TextLines toastLayout = new();
    /// <summary>
    /// Counts Draw calls. It is the clock for layout ages and must advance before labels are drawn,
    /// so that LastUsed carries the current frame.
    /// </summary>
    private int frame;

    public CanvasRenderer(GpuAssets assets)
    {
        this.assets = assets;
        font = new UiFont();
        Log.Info($"Interface font: {font.Source}");
    }

    /// <summary>
    /// Counts the visuals collected for the last Draw, including those then skipped for their size
    /// or clip; the toast is not counted.
    /// </summary>
    public int DrawnElements { get; private set; }

    public void Draw(int width, int height)
    {
        frame++;
        Canvas.CollectDrawOrder(visuals);
        DrawnElements = visuals.Count;
        ERect? scissor = null;
        foreach (var v in visuals)
        {
            var r = v.Rect.ScreenRectFor(width, height);
            // Leaves before the scissor is touched, so a collapsed element causes no clip change,
            // and the drawing methods can divide by width and height.
            if (r.Width <= 0.5f || r.Height <= 0.5f) continue;
            var clip = v.Rect.ClipRectFor(width, height);
            // Neighbours with the same clip share one scissor. Changing it makes raylib flush its
            // batch, so it is switched only when the clip differs; a null clip just ends the old
            // one.
            if (clip != scissor)
            {
                if (scissor != null) Raylib.EndScissorMode();
                scissor = clip;
                if (clip is { } c) Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            // Skips elements wholly outside their clip. Touching edges count as outside, since no
            // pixel would show.
            if (clip is { } k && (r.X >= k.Right || r.Right <= k.X || r.Y >= k.Bottom || r.Bottom <= k.Y)) continue;
            switch (v)
            {
                case EImage img: DrawImage(img, r); break;
                case RawImage raw: DrawRaw(raw, r); break;
                case Label label: DrawLabel(label, r); break;
                case Slider slider: DrawSlider(slider, r); break;
            }
        }
        // The last clip may still be open here; left on, it would cut the toast and whatever is
        // drawn next.
        if (scissor != null) Raylib.EndScissorMode();
        visuals.Clear();
        DrawToast(width, height);

        // Sweeps every 600 frames. A label last drawn at frame 599 is 601 old at frame 1200 and
        // goes; one last drawn at 600 is exactly 600 old and stays until 1800 unless it dies. The
        // second Clear lets go of the removed labels.
        if (frame % 600 == 0)
        {
            staleLabels.Clear();
            foreach (var (k, l) in layouts) if (!k.IsAlive || frame - l.LastUsed > 600) staleLabels.Add(k);
            foreach (var k in staleLabels) layouts.Remove(k);
            staleLabels.Clear();
        }
    }

    private static Rectangle R(ERect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Converts a corner radius in pixels to raylib's 0 to 1 roundness, where 1 makes the shorter
    /// side a half circle. A radius of 10 on a 100 by 40 rectangle gives 20 / 40 = 0.5.
    /// </summary>
    private static float Roundness(float radiusPx, ERect r)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2f * radiusPx / m, 0f, 1f);
    }

    private void DrawImage(EImage img, ERect r)
    {
        var color = img.DrawColor;
        if (color.A <= 0.002f) return;
        var c = SceneRenderer.ToRay(color);
        var scale = img.Rect.PixelScale.Y;
        var sprite = img.Sprite;

        if (sprite != null && img.PreserveAspect)
        {
            var a = sprite.AspectRatio;
            // Shrinks the longer dimension and centres the result. A square sprite in a 200 by 100
            // rectangle becomes 100 wide, moved 50 to the right.
            if (r.Width / r.Height > a) { var w = r.Height * a; r = r with { X = r.X + (r.Width - w) * 0.5f, Width = w }; }
            else { var h = r.Width / a; r = r with { Y = r.Y + (r.Height - h) * 0.5f, Height = h }; }
        }

        // Sprite regions are in texture pixels. Without a sprite the unit rectangle stands in, so
        // DrawRadial still gets coordinates from 0 to 1.
        var src = sprite?.Region ?? new ERect(0, 0, 1, 1);
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal or FillMethod.Vertical:
            {
                var f = img.FillAmount;
                if (f <= 0f) return;
                var horizontal = img.FillMethod == FillMethod.Horizontal;
                var fromEnd = horizontal ? img.FillOrigin == FillOrigin.Right : img.FillOrigin == FillOrigin.Bottom;
                // Cuts the target and the source by the same share, so the picture is uncovered
                // rather than squeezed. With 0.25 from the right, a 200 wide rectangle keeps its
                // last 50 pixels and the last quarter of the sprite.
                if (horizontal)
                {
                    var w = r.Width * f;
                    var sw = src.Width * f;
                    r = fromEnd ? r with { X = r.Right - w, Width = w } : r with { Width = w };
                    src = fromEnd ? src with { X = src.Right - sw, Width = sw } : src with { Width = sw };
                }
                else
                {
                    var h = r.Height * f;
                    var sh = src.Height * f;
                    r = fromEnd ? r with { Y = r.Bottom - h, Height = h } : r with { Height = h };
                    src = fromEnd ? src with { Y = src.Bottom - sh, Height = sh } : src with { Height = sh };
                }
                break;
            }
            case FillMethod.Radial:
                DrawRadial(img, r, c);
                return;
        }

        if (sprite != null)
        {
            var tex = assets.Texture(sprite.Texture);
            Raylib.DrawTexturePro(tex, R(src), R(r), Vector2.Zero, 0f, c);
        }
        else if (img.CornerRadius > 0f)
        {
            Raylib.DrawRectangleRounded(R(r), Roundness(img.CornerRadius * scale, r), 8, c);
        }
        else
        {
            Raylib.DrawRectangleRec(R(r), c);
        }

        // Uses the rectangle as fitted and cut above, so the border surrounds the visible part of
        // a partly filled image. A radial fill has returned already and gets none.
        if (img.BorderWidth > 0f)
        {
            var bc = SceneRenderer.ToRay(img.BorderColor with { A = img.BorderColor.A * color.A });
            var bw = MathF.Max(1f, img.BorderWidth * scale);
            if (img.CornerRadius > 0f) Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(img.CornerRadius * scale, r), 8, bw, bc);
            else Raylib.DrawRectangleLinesEx(R(r), bw, bc);
        }
    }

    /// <summary>A clock-hand sweep over the rectangle from the fill origin, textured with the sprite if any.</summary>
    private void DrawRadial(EImage img, ERect r, RColor c)
    {
        var f = img.FillAmount;
        if (f <= 0f) return;
        var tex = img.Sprite != null ? assets.Texture(img.Sprite.Texture) : default;
        var texId = img.Sprite != null ? tex.Id : Rlgl.GetTextureIdDefault();
        var src = img.Sprite?.Region ?? new ERect(0, 0, 1, 1);
        float tw = img.Sprite != null ? tex.Width : 1, th = img.Sprite != null ? tex.Height : 1;

        // Screen angles: 0 points right, growing clockwise (y is down).
        var start = img.FillOrigin switch { FillOrigin.Top => -90f, FillOrigin.Right => 0f, FillOrigin.Bottom => 90f, _ => 180f };
        var sweep = 360f * f * (img.Clockwise ? 1f : -1f);
        // Segments follow the swept share, keeping the arc about equally fine: a quarter takes 24
        // steps, a full turn 96, and a sliver still gets 2.
        var steps = Math.Max(2, (int)MathF.Ceiling(96 * f));
        var center = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // A fully rounded image (a ring, a dial) sweeps its ellipse; any other its rectangle.
        var round = img.CornerRadius * img.Rect.PixelScale.Y * 2f >= MathF.Min(r.Width, r.Height) - 0.5f;

        // Finds where a ray from the centre meets the outline. For a 200 by 100 rectangle at 45
        // degrees the distances are 141.4 to the side and 70.7 to the bottom; the smaller wins,
        // giving the point (50, 50) from the centre. The 1e-5 test avoids dividing by zero on rays
        // along an axis.
        Vector2 Edge(float deg)
        {
            var a = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (round) return center + new Vector2(d.X * hw, d.Y * hh);
            var t = MathF.Min(MathF.Abs(d.X) > 1e-5f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return center + d * t;
        }

        // Texture coordinates come from the point's place in the rectangle, so the sprite stays
        // still while the sweep uncovers it.
        void V(Vector2 p)
        {
            var u = (src.X + (p.X - r.X) / r.Width * src.Width) / tw;
            var v = (src.Y + (p.Y - r.Y) / r.Height * src.Height) / th;
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }

        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Each triangle starts at the previous one's edge point, so the fan has no gaps.
        var prev = Edge(start);
        for (var i = 1; i <= steps; i++)
        {
            var cur = Edge(start + sweep * i / steps);
            // Screen-clockwise triangles are counter-clockwise in raylib's 2D projection.
            if (img.Clockwise) { V(center); V(cur); V(prev); }
            else { V(center); V(prev); V(cur); }
            prev = cur;
        }
        Rlgl.End();
        // Returns to raylib's default texture, so later shapes do not pick up this sprite.
        Rlgl.SetTexture(0);
    }

    private void DrawRaw(RawImage raw, ERect r)
    {
        var color = raw.DrawColor;
        if (color.A <= 0.002f) return;
        if (raw.Texture == null)
        {
            Raylib.DrawRectangleRec(R(r), SceneRenderer.ToRay(color));
            return;
        }
        var tex = assets.Texture(raw.Texture);
        var uv = raw.UVRect;
        // UVRect is a share of the texture, unlike a sprite's region, so it is scaled to the
        // pixels raylib expects.
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, R(r), Vector2.Zero, 0f, SceneRenderer.ToRay(color));
    }

    private void DrawLabel(Label label, ERect r)
    {
        var text = label.Text;
        if (string.IsNullOrEmpty(text)) return;
        var color = label.DrawColor;
        if (color.A <= 0.002f) return;
        var scale = label.Rect.PixelScale.Y;
        var size = MathF.Max(4f, label.FontSize * scale);

        if (!layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLines();
            layouts[label] = layout;
        }
        // Lays the text out for this frame's size and width. The returns above skip the stamp
        // below, so an empty or invisible label ages toward removal.
        layout.Fit(font, text, size, r.Width, label.Wrap);
        layout.LastUsed = frame;

        var lineHeight = size * TextLines.LineSpacing;
        // The spacing below the last line is left out, otherwise centred and bottom-aligned text
        // would sit too high. A single line is exactly its font size tall.
        var total = lineHeight * layout.Lines.Count - (lineHeight - size);
        var y = label.VerticalAlign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Bottom - total,
            _ => r.Y + (r.Height - total) * 0.5f,
        };
        var main = SceneRenderer.ToRay(color);
        // Outline and shadow take the label's alpha too, so all of the text fades together.
        var outline = SceneRenderer.ToRay(label.OutlineColor with { A = label.OutlineColor.A * color.A });
        var shadow = SceneRenderer.ToRay(label.ShadowColor with { A = label.ShadowColor.A * color.A });
        var ow = MathF.Max(1f, label.OutlineWidth * scale);
        var so = label.ShadowOffset * scale;

        foreach (var (start, length, width) in layout.Lines)
        {
            var x = label.Align switch
            {
                HorizontalAlign.Left => r.X,
                HorizontalAlign.Right => r.Right - width,
                _ => r.X + (r.Width - width) * 0.5f,
            };
            var span = text.AsSpan(start, length);
            // Whole pixels keep the glyphs sharp; y itself stays unrounded, so rounding errors do
            // not add up over the lines.
            var p = new Vector2(MathF.Round(x), MathF.Round(y));
            if (label.Shadow) font.Draw(span, p + so, size, shadow);
            if (label.Outline)
            {
                // Eight copies at 45 degree steps form the outline. They must come before the main
                // text, which covers their middle.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    font.Draw(span, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, size, outline);
                }
            }
            font.Draw(span, p, size, main);
            y += lineHeight;
        }
    }

    private void DrawSlider(Slider s, ERect r)
    {
        var alpha = s.Rect.EffectiveAlpha;
        var trackH = MathF.Max(4f, r.Height * 0.36f);
        var handleR = r.Height * 0.5f;
        // Keeps the handle inside the rectangle at both ends. At 200 by 40 the inset is 20, so the
        // handle's centre travels from 20 to 180; the track extends half its own height past each
        // end.
        var inset = MathF.Min(handleR, r.Width * 0.5f);
        var track = new ERect(r.X + inset - trackH * 0.5f, r.Center.Y - trackH * 0.5f, r.Width - 2f * inset + trackH, trackH);
        var tint = s.Interactable ? EColor.White : s.DisabledColor;
        Raylib.DrawRectangleRounded(R(track), 1f, 8, SceneRenderer.ToRay((s.Color * tint) with { A = s.Color.A * alpha }));
        var hx = r.X + inset + (r.Width - 2f * inset) * s.NormalizedValue;
        // Ends half a track height beyond the handle's centre, so the rounded cap stays hidden
        // under the handle. At value 0 a stub one track height wide remains there.
        var fill = track with { Width = hx - track.X + trackH * 0.5f };
        if (fill.Width > 0.5f) Raylib.DrawRectangleRounded(R(fill), 1f, 8, SceneRenderer.ToRay((s.FillColor * tint) with { A = s.FillColor.A * alpha }));
        var center = new Vector2(hx, r.Center.Y);
        Raylib.DrawCircleV(center + new Vector2(0, handleR * 0.12f), handleR * 0.92f, new RColor((byte)0, (byte)0, (byte)0, (byte)(60 * alpha)));
        Raylib.DrawCircleV(center, handleR * 0.9f, SceneRenderer.ToRay((s.HandleColor * tint) with { A = s.HandleColor.A * alpha }));
    }

    private void DrawToast(int width, int height)
    {
        var text = Toast.Current;
        if (string.IsNullOrEmpty(text)) return;
        var scale = Canvas.ScaleFor(width, height);
        var size = 38f * scale;
        // Full strength until the last 0.3 seconds, then linear: with 0.15 left, box and text are
        // at half their alpha.
        var fade = Math.Clamp(Toast.Remaining / 0.3f, 0f, 1f);
        toastLayout.Fit(font, text, size, 1200f * scale, true);
        var textW = 0f;
        foreach (var l in toastLayout.Lines) textW = MathF.Max(textW, l.Width);
        var lineH = size * TextLines.LineSpacing;
        var pad = new Vector2(36f, 20f) * scale;
        var boxW = textW + pad.X * 2f;
        var boxH = lineH * toastLayout.Lines.Count - (lineH - size) + pad.Y * 2f;
        // Centred, with its bottom edge 90 scaled units above the screen's. It is sized from the
        // widest wrapped line, so it grows upward as lines are added.
        var box = new ERect((width - boxW) * 0.5f, height - boxH - 90f * scale, boxW, boxH);
        Raylib.DrawRectangleRounded(R(box), 1f, 12, new RColor((byte)20, (byte)22, (byte)28, (byte)(215 * fade)));
        var y = box.Y + pad.Y;
        foreach (var (start, length, w) in toastLayout.Lines)
        {
            font.Draw(text.AsSpan(start, length), new Vector2(MathF.Round((width - w) * 0.5f), MathF.Round(y)), size, new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * fade)));
            y += lineH;
        }
    }

    /// <summary>
    /// Frees only the font, which the constructor made; the GPU assets were passed in and are left
    /// alone.
    /// </summary>
    public void Dispose() => font.Dispose();
}
