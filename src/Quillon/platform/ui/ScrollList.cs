using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// A vertically scrolling list (or grid, with <see cref="Columns"/> &gt; 1) of rows made from a row template.
/// The object carrying it is the viewport: it clips its children. Rows live in <see cref="Content"/> (made as child
/// "Content" when not given) and are laid out top to bottom, each <see cref="Spacing"/> apart; <see cref="Offset"/>
/// scrolls the content up by that many canvas units (clamped to what there is to show).
/// </summary>
public sealed class ScrollList : Component
{
    private List<SceneObject> rows = [];
    private float offset;

    public SceneObject? Content { get; set; }
    /// <summary>Cloned by <see cref="AddRow"/>; usually kept inactive so it does not show itself.</summary>
    public SceneObject? RowTemplate { get; set; }
    public float Spacing { get; set; } = 8;
    public float Padding { get; set; } = 8;
    public int Columns { get; set; } = 1;

    public IReadOnlyList<SceneObject> Rows => rows;

    /// <summary>Height of all rows with spacing and padding.</summary>
    public float ContentHeight { get; private set; }

    public float MaxOffset => MathF.Max(0, ContentHeight - SceneObject.Size.Y);

    public float Offset
    {
        get => offset;
        set
        {
            offset = Math.Clamp(value, 0, MaxOffset);
            PlaceContent();
        }
    }

    public void ScrollBy(float amount) => Offset = offset + amount;

    protected override void Awake()
    {
        SceneObject.ClipsChildren = true;
        EnsureContent();
        Relayout();
    }

    /// <summary>Clones the row template (or <paramref name="template"/>) into the content, active, as the last row.</summary>
    public SceneObject AddRow(SceneObject? template = null)
    {
        template ??= RowTemplate ?? throw new InvalidOperationException($"Scroll list '{SceneObject.Name}' has no row template.");
        var row = SceneObject.Instantiate(template, EnsureContent());
        row.SetActive(true);
        rows.Add(row);
        Relayout();
        return row;
    }

    /// <summary>Adds an existing object as a row (it moves under the content).</summary>
    public void AddRow(SceneObject row, bool relayout)
    {
        row.SetParent(EnsureContent());
        rows.Add(row);
        if (relayout)
            Relayout();
    }

    /// <summary>Destroys every row and scrolls back to the top.</summary>
    public void Clear()
    {
        foreach (var r in rows)
            r.Destroy();
        rows.Clear();
        offset = 0;
        Relayout();
    }

    /// <summary>Places the rows again (after their sizes changed or rows were removed by hand).</summary>
    public void Relayout()
    {
        rows.RemoveAll(static r => r.IsDestroying);
        var content = EnsureContent();
        var vp = SceneObject;
        int cols = Math.Max(1, Columns);
        float width = vp.Size.X;
        float y = Padding;
        float rowHeight = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            int col = i % cols;
            if (col == 0 && i > 0)
            {
                y += rowHeight + Spacing;
                rowHeight = 0;
            }
            var size = r.Size * r.Scale;
            float cellWidth = (width - Padding * 2 - Spacing * (cols - 1)) / cols;
            float x = cols == 1 ? 0 : -width / 2 + Padding + col * (cellWidth + Spacing) + cellWidth / 2;
            r.LocalPosition = new Vector2(x + (r.Pivot.X - 0.5f) * size.X, y + size.Y * r.Pivot.Y);
            rowHeight = MathF.Max(rowHeight, size.Y);
        }
        ContentHeight = rows.Count == 0 ? 0 : y + rowHeight + Padding;
        content.Size = new Vector2(width, ContentHeight);
        offset = Math.Clamp(offset, 0, MaxOffset);
        PlaceContent();
    }

    private SceneObject EnsureContent()
    {
        if (Content == null)
            Content = this.SceneObject.Find("Content") ?? new SceneObject("Content", SceneObject);
        Content.Pivot = new Vector2(0.5f, 0);
        return Content;
    }

    private void PlaceContent()
    {
        if (Content == null)
            return;
        var vp = SceneObject;
        Content.LocalPosition = new Vector2((0.5f - vp.Pivot.X) * vp.Size.X, -vp.Pivot.Y * vp.Size.Y - offset);
    }
}
