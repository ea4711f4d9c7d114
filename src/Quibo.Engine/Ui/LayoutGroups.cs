using System.Numerics;

namespace Quibo.Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

public enum LayoutAlignment { Start, Center, End }

/// <summary>
/// Base of the layout groups: they place their active children every frame after the updates (and at
/// once with <see cref="Layout"/>), and can set their own height to fit what they hold.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }
    /// <summary>Sets this object's height to its content's (the content of a scroll view).</summary>
    public bool FitHeight { get; set; }

    /// <summary>The content's height as last laid out, padding included.</summary>
    public float ContentHeight { get; protected set; }

    public abstract void Layout();

    protected internal override void LateUpdate() => Layout();

    protected override void Start() => Layout();

    protected IEnumerable<GameObject> LaidOutChildren()
    {
        foreach (var c in GameObject.Children)
            if (c.ActiveSelf && !c.IsDestroyed && c.GetComponent<LayoutIgnore>() is null) yield return c;
    }

    /// <summary>Sets the own height, keeping the top edge where it is.</summary>
    protected void ApplyFit()
    {
        if (!FitHeight) return;
        var size = GameObject.Size;
        if (MathF.Abs(size.Y - ContentHeight) < 0.01f) return;
        var top = GameObject.LocalPosition.Y + size.Y / 2;
        GameObject.Size = new Vector2(size.X, ContentHeight);
        GameObject.LocalPosition = GameObject.LocalPosition with { Y = top - ContentHeight / 2 };
    }
}

/// <summary>Marks a child that its layout group leaves where it is.</summary>
public sealed class LayoutIgnore : Component;

/// <summary>Stacks its active children from the top down, each at its own height, with spacing between.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public LayoutAlignment ChildAlignment { get; set; } = LayoutAlignment.Center;
    /// <summary>Stretches every child to the inner width.</summary>
    public bool ExpandChildWidth { get; set; }

    public override void Layout()
    {
        var size = GameObject.Size;
        var inner = size.X - Padding.Left - Padding.Right;
        float used = Padding.Top;
        var first = true;
        var positions = new List<(GameObject Child, float CenterFromTop)>();
        foreach (var child in LaidOutChildren())
        {
            if (!first) used += Spacing;
            first = false;
            if (ExpandChildWidth && MathF.Abs(child.Size.X - inner) > 0.01f) child.Size = new Vector2(inner, child.Size.Y);
            positions.Add((child, used + child.Size.Y / 2));
            used += child.Size.Y;
        }
        ContentHeight = used + Padding.Bottom;
        ApplyFit();
        var top = GameObject.Size.Y / 2;
        foreach (var (child, fromTop) in positions)
        {
            var x = ChildAlignment switch
            {
                LayoutAlignment.Start => -size.X / 2 + Padding.Left + child.Size.X / 2,
                LayoutAlignment.End => size.X / 2 - Padding.Right - child.Size.X / 2,
                _ => (Padding.Left - Padding.Right) / 2,
            };
            child.LocalPosition = new Vector3(x, top - fromTop, child.LocalPosition.Z);
        }
    }
}

/// <summary>
/// Places its active children in a grid of equal cells, row by row from the top-left. The column count
/// is fixed, or as many as fit the inner width; the grid is centred horizontally.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 Spacing { get; set; }
    /// <summary>Columns; 0: as many as fit.</summary>
    public int ColumnCount { get; set; }

    public int Columns
    {
        get
        {
            if (ColumnCount > 0) return ColumnCount;
            var inner = GameObject.Size.X - Padding.Left - Padding.Right;
            return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X) + 1e-4f));
        }
    }

    public override void Layout()
    {
        var children = LaidOutChildren().ToList();
        var cols = Columns;
        var rows = (children.Count + cols - 1) / cols;
        ContentHeight = Padding.Top + Padding.Bottom + (rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing.Y);
        ApplyFit();
        var size = GameObject.Size;
        var gridWidth = cols * CellSize.X + (cols - 1) * Spacing.X;
        var innerCenter = (Padding.Left - Padding.Right) / 2;
        var left = innerCenter - gridWidth / 2;
        var top = size.Y / 2 - Padding.Top;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            int row = i / cols, col = i % cols;
            if (child.Size != CellSize) child.Size = CellSize;
            child.LocalPosition = new Vector3(
                left + col * (CellSize.X + Spacing.X) + CellSize.X / 2,
                top - row * (CellSize.Y + Spacing.Y) - CellSize.Y / 2,
                child.LocalPosition.Z);
        }
    }
}
