using System.Numerics;
using Kestrin.Engine;
using Kestrin.Engine.Graphics2D;

namespace Kestrin;

/// <summary>
/// The sign above the rival runner ("KillHim"): a world-space panel reading a short threat, turned towards
/// the camera by a look-at constraint with two sources (the camera rig and the camera; the rival fills them
/// in when it starts). The board's readable side is its −Z side, so the constraint turns it half round.
/// </summary>
public static class RivalSign
{
    public const string Name = "KillHim";
    public const string Threat = "TOO SLOW!";

    const float BoardWidth = 1.5f;
    const float BoardHeight = 0.5f;

    static Texture2D? s_picture;
    static Mesh? s_board;

    /// <summary>Builds the sign under <paramref name="parent"/>, <paramref name="height"/> units above it.</summary>
    public static GameObject Build(Transform parent, float height = 2.5f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var sign = ChildObjects.Create(parent, Name);
        sign.transform.localPosition = new Vector3(0f, height, 0f);
        var canvas = sign.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = new Vector2(BoardWidth, BoardHeight);

        var look = sign.AddComponent<LookAtConstraint>();
        look.AddSource(new ConstraintSource(null, 1f));
        look.AddSource(new ConstraintSource(null, 1f));
        look.rotationOffset = new Vector3(0f, 180f, 0f);

        var board = ChildObjects.Create(sign.transform, "Board");
        var r = board.AddComponent<MeshRenderer>();
        r.mesh = s_board ??= BoardMesh();
        var m = Material.CreateUnlit(Color.white, BlendMode.Transparent, "KillHim");
        m.mainTexture = s_picture ??= Paint(Threat, 384, 128);
        r.sharedMaterial = m;
        return sign;
    }

    /// <summary>A quad facing −Z with the picture's left on its −X side.</summary>
    static Mesh BoardMesh()
    {
        var b = new MeshBuilder();
        float w = BoardWidth * 0.5f, h = BoardHeight * 0.5f;
        var n = new Vector3(0f, 0f, -1f);
        int a = b.AddVertex(new Vector3(-w, -h, 0f), n, new Vector2(0f, 1f));
        int c = b.AddVertex(new Vector3(w, -h, 0f), n, new Vector2(1f, 1f));
        int d = b.AddVertex(new Vector3(w, h, 0f), n, new Vector2(1f, 0f));
        int e = b.AddVertex(new Vector3(-w, h, 0f), n, new Vector2(0f, 0f));
        b.AddTriangle(a, d, c);
        b.AddTriangle(a, e, d);
        return b.ToMesh("KillHimBoard");
    }

    /// <summary>The board's picture: a red plate with a white rim and the text in white block letters.</summary>
    public static Texture2D Paint(string text, int width, int height) =>
        VectorCanvas.Deferred(width, height, "KillHim", canvas => PaintBoard(canvas, text, width, height));

    static void PaintBoard(VectorCanvas canvas, string text, int width, int height)
    {
        canvas.Clear(new Color(0f, 0f, 0f, 0f));
        canvas.Fill(VectorPath.RoundedRect(2f, 2f, width - 4f, height - 4f, height * 0.22f), new Color(0.82f, 0.1f, 0.12f, 1f));
        canvas.Stroke(VectorPath.RoundedRect(8f, 8f, width - 16f, height - 16f, height * 0.17f), 5f, new Color(1f, 0.95f, 0.9f, 1f));

        // Glyphs 6 units tall, spaced 1.6 units; the text shrinks to fit inside the rim when it is long.
        float units = 0f;
        foreach (char ch in text) units += (ch == ' ' ? 2.5f : ch == '!' ? 1f : 4f) + 1.6f;
        units -= 1.6f;
        float unit = MathF.Min(height * 0.46f / 6f, (width - 40f) / MathF.Max(units, 1f));
        float glyphHeight = 6f * unit, spacing = unit * 1.6f;
        float textWidth = units * unit;
        float x = (width - textWidth) * 0.5f, baseline = (height + glyphHeight) * 0.5f;
        foreach (char ch in text)
        {
            float advance = (ch == ' ' ? 2.5f : ch == '!' ? 1f : 4f) * unit;
            float originX = ch == '!' ? x - 1.5f * unit : x;
            foreach (var stroke in StrokeFont.Glyph(ch))
            {
                var path = new VectorPath();
                for (int i = 0; i < stroke.Length; i++)
                {
                    var p = new Vector2(originX + stroke[i].X * unit, baseline - stroke[i].Y * unit);
                    if (i == 0) path.MoveTo(p);
                    else path.LineTo(p);
                }
                if (stroke.Length == 1) path.LineTo(new Vector2(originX + stroke[0].X * unit, baseline - stroke[0].Y * unit + 0.1f));
                canvas.Stroke(path, unit * 1.1f, Color.white);
            }
            x += advance + spacing;
        }
    }
}
