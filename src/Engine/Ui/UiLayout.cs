/*
 * Works out a rectangle's area by recursing up through its parents' rectangles, then placing it in
 * the innermost one. A layout group on the parent decides first, through a slot in a line or grid;
 * without a slot, anchors, pivot and offset decide. Nothing is cached, so each call reads the
 * current values.
 */
using System.Numerics;

namespace Feria.Engine.Ui;

/// <summary>Computes where interface rectangles lie, in reference units.</summary>
public static class UiLayout
{
    public static RectF AreaOf(UiRect rect)
    {
        var parentObject = rect.Owner.Parent;
        var parentRect = parentObject?.Get<UiRect>();
        // Only the direct parent is asked: if it has no UiRect, the whole screen is used, even
        // when a rectangle lies further up.
        var parentArea = parentRect is null ? rect.Owner.Scene.Runtime.Screen.VisibleArea : AreaOf(parentRect);
        if (parentObject?.Get<LayoutGroup>() is { } group && FindSlot(group, rect, parentArea) is { } slot) return slot;
        return Place(rect, parentArea);
    }

    private static RectF Place(UiRect rect, RectF parent)
    {
        var anchorMin = parent.Min + rect.AnchorMin * new Vector2(parent.Width, parent.Height);
        var anchorMax = parent.Min + rect.AnchorMax * new Vector2(parent.Width, parent.Height);
        // Size adds to the anchors' span: anchors 0 and 1 in a width of 1080 with Size.X -40 give
        // 1040.
        var size = anchorMax - anchorMin + rect.Size;
        var pivotAt = Vector2.Lerp(anchorMin, anchorMax, rect.Pivot) + rect.Offset;
        var min = pivotAt - size * rect.Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    private static RectF? FindSlot(LayoutGroup group, UiRect rect, RectF area)
    {
        var children = group.Owner.Children;
        var index = 0;
        var cells = new List<Vector2>();
        var found = -1;
        foreach (var child in children)
        {
            // Skipped children take no index or cell, so the others close up.
            if (!child.IsShown || child.IsRemoved || child.Get<UiRect>() is not { } r) continue;
            if (r == rect) found = index;
            cells.Add(group.CellSize == Vector2.Zero ? r.Size : group.CellSize);
            index++;
        }
        // A rectangle that was itself skipped has no slot and falls back to its anchors.
        if (found < 0) return null;
        return group.Kind switch
        {
            LayoutKind.Row => Line(group, cells, found, area, horizontal: true),
            LayoutKind.Column => Line(group, cells, found, area, horizontal: false),
            _ => Grid(group, cells.Count, found, area),
        };
    }

    private static RectF Line(LayoutGroup group, List<Vector2> cells, int index, RectF area, bool horizontal)
    {
        var total = cells.Sum(c => horizontal ? c.X : c.Y) + group.Spacing * Math.Max(0, cells.Count - 1);
        var inner = (horizontal ? area.Width : area.Height) - 2 * group.Padding;
        // Children that overflow start at the padding and run past the far end. Three cells of 100
        // with spacing 10 in 500 start at 90.
        var start = group.Padding + (group.Centred ? Math.Max(0, (inner - total) / 2) : 0);
        for (var i = 0; i < index; i++) start += (horizontal ? cells[i].X : cells[i].Y) + group.Spacing;
        var cell = cells[index];
        return horizontal
            ? new RectF(area.X + start, area.Y + (area.Height - cell.Y) / 2, cell.X, cell.Y)
            // Columns run from the top down.
            : new RectF(area.X + (area.Width - cell.X) / 2, area.Y + area.Height - start - cell.Y, cell.X, cell.Y);
    }

    private static RectF Grid(LayoutGroup group, int count, int index, RectF area)
    {
        var cell = group.CellSize == Vector2.Zero ? new Vector2(100, 100) : group.CellSize;
        var inner = area.Width - 2 * group.Padding;
        // One extra spacing evens out the count, as n cells have n - 1 gaps: (320 + 10) / (100 +
        // 10) = 3.
        var columns = group.Columns > 0 ? group.Columns : Math.Max(1, (int)((inner + group.Spacing) / (cell.X + group.Spacing)));
        // Capped at the child count so that a part-filled single row is centred by its real width.
        columns = Math.Min(columns, Math.Max(1, count));
        var row = index / columns;
        var column = index % columns;
        var blockWidth = columns * cell.X + (columns - 1) * group.Spacing;
        var left = area.X + group.Padding + (group.Centred ? Math.Max(0, (inner - blockWidth) / 2) : 0);
        var top = area.Y + area.Height - group.Padding;
        // Rows run downwards from the top, and Y is the cell's lower edge, hence row + 1 heights.
        return new RectF(left + column * (cell.X + group.Spacing), top - (row + 1) * cell.Y - row * group.Spacing, cell.X, cell.Y);
    }
}
