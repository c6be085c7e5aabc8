/*
 * Checks how anchors, pivot, offsets and scale combine into local positions and world rectangles,
 * and how these follow changes further up the tree. Objects are made with CreateTemplate, so no
 * host or scene is needed. Most tests start from the parent and child of Pair and compare with
 * results worked out by hand. The comparisons are exact, so new cases should use numbers that
 * floats hold without rounding, such as halves and whole numbers.
 */
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests;

public sealed class RectTransformTests
{
    // The parent is 400 x 200 with its pivot in the middle at the origin, so its rectangle is (-200,-100)-(200,100).
    private static (SceneObject Parent, SceneObject Child) Pair()
    {
        var parent = EngineHost.CreateTemplate("Parent");
        parent.Transform.SizeOffset = new Vector2(400, 200);
        return (parent, parent.CreateChild("Child"));
    }

    /// <summary>
    /// SizeOffset is added to the span between the anchors, and AnchoredPosition is measured from
    /// the pivot's place within that span. In the fourth case the anchors span the whole 400 x 200
    /// parent, so an offset of (-20, -40) gives 380 x 160. In the third, the anchor is the corner
    /// (200, 100), the pivot lands at (190, 90), and a pivot of (1, 1) puts the lower-left corner
    /// 100 x 50 before it, at (90, 40).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, 10, 20, -40, -5, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0, 100, 50, -200, -100, -200, -100, 100, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 100, 50, 190, 90, 90, 40, 100, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 0, 0, -190, -80, 380, 160)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -5, 0, 60, 0, 95, -200, 35, 400, 60)]
    [InlineData(0, 0, 1, 1, 0, 0, 5, 5, -10, -10, -195, -95, -195, -95, 390, 190)]
    public void Anchors_pivot_and_anchored_position_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float ax, float ay, float dx, float dy,
        float localX, float localY, float rectX, float rectY, float width, float height)
    {
        var (_, child) = Pair();
        var t = child.Transform;
        t.AnchorMin = new Vector2(minX, minY);
        t.AnchorMax = new Vector2(maxX, maxY);
        t.Pivot = new Vector2(pivotX, pivotY);
        t.AnchoredPosition = new Vector2(ax, ay);
        t.SizeOffset = new Vector2(dx, dy);

        Assert.Equal(new Vector3(localX, localY, 0), t.LocalPosition);
        Assert.Equal(new WorldRect(rectX, rectY, width, height), t.WorldRect);

        // Checks the opposite direction: setting the local position must move the anchored
        // position by the same (7, -3), with anchors and size unchanged.
        t.LocalPosition = new Vector3(localX + 7, localY - 3, 0);
        Assert.Equal(new Vector2(ax + 7, ay - 3), t.AnchoredPosition);
    }

    /// <summary>
    /// Other has twice the scale, so keeping the same world rectangle forces the child's local
    /// scale down to a half. With keepWorldPosition false the local position is kept instead, and
    /// the world placement may jump.
    /// </summary>
    [Fact]
    public void Set_parent_keeps_the_world_placement_unless_told_not_to()
    {
        var (parent, child) = Pair();
        child.Transform.AnchoredPosition = new Vector2(30, 40);
        var other = EngineHost.CreateTemplate("Other");
        other.Transform.LocalPosition = new Vector3(500, 300, 0);
        other.Transform.LocalScale = new Vector3(2, 2, 1);
        var world = child.Transform.WorldRect;

        child.SetParent(other);
        Assert.Same(other, child.Parent);
        Assert.Empty(parent.Children);
        Assert.Equal(world, child.Transform.WorldRect);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), child.Transform.LocalScale);

        var local = child.Transform.LocalPosition;
        child.SetParent(parent, keepWorldPosition: false);
        Assert.Equal(local, child.Transform.LocalPosition);
    }

    /// <summary>
    /// The conversion subtracts the position and divides by the scale: (320, 460) gives (20 / 2,
    /// -40 / 2), which is (10, -20).
    /// </summary>
    [Theory]
    [InlineData(300, 500, 0, 0)]
    [InlineData(320, 460, 10, -20)]
    [InlineData(100, 500, -100, 0)]
    public void A_screen_point_converts_to_the_local_frame_of_a_scaled_offset_rectangle(float x, float y, float localX, float localY)
    {
        var rect = EngineHost.CreateTemplate("Rect");
        rect.Transform.LocalPosition = new Vector3(300, 500, 0);
        rect.Transform.LocalScale = new Vector3(2, 2, 1);

        Assert.True(PointerInput.ScreenPointToLocal(rect.Transform, new Vector2(x, y), out var local));
        Assert.Equal(new Vector2(localX, localY), local);

        // A zero scale on one axis cannot be divided out, so the method reports failure instead of
        // giving a point.
        rect.Transform.LocalScale = new Vector3(0, 2, 1);
        Assert.False(PointerInput.ScreenPointToLocal(rect.Transform, new Vector2(x, y), out _));
    }
    /// <summary>
    /// The rectangles are read between the changes on purpose: a value remembered from an earlier
    /// read must not outlive a change to the object itself, its parent or its grandparent.
    /// </summary>
    [Fact]
    public void World_values_read_once_follow_every_later_change_up_the_chain()
    {
        var (parent, child) = Pair();
        var grandchild = child.CreateChild("Grandchild");
        child.Transform.SizeOffset = new Vector2(100, 50);
        grandchild.Transform.SizeOffset = new Vector2(10, 10);
        grandchild.Transform.AnchoredPosition = new Vector2(20, 0);
        // The centre is 20 to the right of the child's centre, and half the size of 10 is taken
        // off: 20 - 5 = 15.
        Assert.Equal(new WorldRect(15, -5, 10, 10), grandchild.Transform.WorldRect);

        parent.Transform.LocalPosition = new Vector3(1000, 500, 0);
        Assert.Equal(new WorldRect(1015, 495, 10, 10), grandchild.Transform.WorldRect);

        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // Scaling works about the parent's position: the 15 becomes 30 and is added to 1000, and
        // the size doubles.
        Assert.Equal(new WorldRect(1030, 490, 20, 20), grandchild.Transform.WorldRect);
        Assert.Equal(new Vector3(2, 2, 1), grandchild.Transform.WorldScale);

        // Stretched over a parent whose size changes, the child's size and its children's places follow.
        child.Transform.StretchToParent();
        parent.Transform.SizeOffset = new Vector2(40, 20);
        Assert.Equal(new Vector2(40, 20), child.Transform.Size);
        Assert.Equal(new WorldRect(1030, 490, 20, 20), grandchild.Transform.WorldRect);
        child.Transform.Pivot = Vector2.Zero;
        child.Transform.AnchoredPosition = new Vector2(5, 0);
        // The parent's left edge is at -20. The offset of 5 makes it -15, which at scale 2 from
        // 1000 gives 970.
        Assert.Equal(new WorldRect(970, 480, 80, 40), child.Transform.WorldRect);
        // The grandchild is anchored to the child's middle, so it moves by the same 5 units,
        // doubled to 10 by the scale.
        Assert.Equal(new WorldRect(1040, 490, 20, 20), grandchild.Transform.WorldRect);

        var other = EngineHost.CreateTemplate("Other");
        child.SetParent(other, keepWorldPosition: false);
        // The child still stretches, now over Other, whose default size of 100 x 100 starts at
        // (-50, -50); the offset of 5 gives -45.
        Assert.Equal(new WorldRect(-45, -50, 100, 100), child.Transform.WorldRect);
        Assert.Equal(new WorldRect(20, -5, 10, 10), grandchild.Transform.WorldRect);
    }
}
