using System.Numerics;

namespace Quibo.Engine;

/// <summary>Something drawn in the object's rectangle (its <see cref="GameObject.Size"/>, centred on it).</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Takes pointer presses (and so blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    internal abstract void Fill(DrawItem item, Matrix3x2 world, float alpha, RectClip? clip, GameEngine engine);

    /// <summary>What every drawn thing has: its kind, object, transform, rectangle, colour (with the group's alpha) and clip.</summary>
    private protected void FillCommon(DrawItem item, DrawKind kind, Matrix3x2 world, float alpha, RectClip? clip)
    {
        item.Kind = kind;
        item.Node = GameObject;
        item.World = world;
        item.Size = GameObject.Size;
        item.Color = Color with { A = Color.A * alpha };
        item.Clip = clip;
    }
}

public enum ImageType { Simple, Sliced }

/// <summary>A picture (or a plain colour rectangle when it has no picture).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    /// <summary>Nine-slice borders in picture pixels (left, top, right, bottom).</summary>
    public Vector4 SliceBorder { get; set; }
    /// <summary>Canvas units per picture pixel for the borders of a sliced picture.</summary>
    public float SliceScale { get; set; } = 1f;
    /// <summary>Fits the picture inside the rectangle keeping its aspect ratio.</summary>
    public bool PreserveAspect { get; set; }
    public Vector4? Uv { get; set; }

    internal override void Fill(DrawItem item, Matrix3x2 world, float alpha, RectClip? clip, GameEngine engine)
    {
        FillCommon(item, DrawKind.Image, world, alpha, clip);
        item.Sprite = Sprite;
        item.ImageType = Type;
        item.SliceBorder = SliceBorder;
        item.SliceScale = SliceScale;
        item.PreserveAspect = PreserveAspect;
        item.Uv = Uv;
        item.Text = null;
        item.Lines = null;
    }

    /// <summary>The drawn size of the picture inside the rectangle (smaller when the aspect is preserved).</summary>
    public Vector2 DrawnSize
    {
        get
        {
            var size = GameObject.Size;
            if (!PreserveAspect || Sprite is null || Sprite.Height == 0) return size;
            var aspect = Sprite.Aspect;
            return size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        }
    }
}

/// <summary>Multiplies the alpha of everything below it (fades), and can stop its subtree from taking input.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>Clips its children to its rectangle (scroll views).</summary>
public sealed class RectMask : Component
{
}
