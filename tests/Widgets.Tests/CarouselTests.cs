/*
 * Tests an image carousel by pressing keys on a headless backend and checking where its items come
 * to rest. Ring builds the carousel, lets a test change its settings, and runs one frame so that
 * it starts and lays out its items. A key press then changes the centre index at once, while the
 * items glide to their new slots over later frames. Positions are therefore checked only after
 * enough clock time has been run.
 */
using System.Numerics;
using Engine;
using Tests;

namespace Widgets.Tests;

public sealed class CarouselTests
{
    private static readonly Color Grey = new(176f / 255f, 174f / 255f, 173f / 255f, 1);

    /// <summary>
    /// Item count, then each item's x offset from the centre and its scale. Slots are 100 apart and
    /// the second half of the ring sits to the left. With five items each step from the centre
    /// costs 1/3 of the size; with four it costs 1/2, so the item two steps away shrinks to
    /// nothing.
    /// </summary>
    public static TheoryData<int, float[], float[]> Layouts => new()
    {
        { 5, new[] { 0f, 100, 200, -200, -100 }, new[] { 1f, 2f / 3, 1f / 3, 1f / 3, 2f / 3 } },
        { 4, new[] { 0f, 100, -200, -100 }, new[] { 1f, 0.5f, 0, 0.5f } },
        { 1, new[] { 0f }, new[] { 1f } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void At_start_the_items_take_their_ring_slots_and_shrink_by_one_over_the_slot_count(int n, float[] xs, float[] scales)
    {
        // Turning the manual setting off makes the carousel work out the scales itself; left as it
        // is, items keep full size.
        using var ring = new Ring(n, carousel => carousel.ManuallySetTheScalingFactor = false);

        for (int i = 0; i < n; i++)
        {
            // The centre slot is where item 0 stood before the start, (10, 20), and the offsets
            // count from there.
            Assert.Equal(new Vector2(10 + xs[i], 20), ring.Items[i].Rect.AnchoredPosition);
            Assert.Equal(scales[i], ring.Items[i].Rect.LocalScale.X, 5);
            Assert.Equal(scales[i], ring.Items[i].Rect.LocalScale.Y, 5);
            Assert.Equal(0, ring.Items[i].Rect.LocalScale.Z);
        }

        Assert.Equal(n % 2 == 1, ring.Carousel.isoddnumber);
    }

    /// <summary>
    /// With item 2 of three in the centre, the ring continues past the end: item 0 stands one slot
    /// to the right and item 1 one slot to the left.
    /// </summary>
    [Fact]
    public void A_centre_chosen_in_the_editor_takes_the_first_items_place_and_logs_each_slot()
    {
        using var ring = new Ring(3, carousel => carousel.CenterIndex = 2);

        Assert.Equal(new Vector2(10, 20), ring.Items[2].Rect.AnchoredPosition);
        Assert.Equal(new Vector2(110, 20), ring.Items[0].Rect.AnchoredPosition);
        Assert.Equal(new Vector2(-90, 20), ring.Items[1].Rect.AnchoredPosition);
        // One line per item in index order: item 0 at offset 1, item 1 at offset -1, and item 2 as
        // the centre with its target position.
        Assert.Equal(
            new[] { "Spacing:100,OffsetNum:1", "TotalNumberOfPictureGroups:Spacing:100,OffsetNum:-1", "TotalNumberOfPictureGroups:索引:2,图片名称:P2,TagartPos:(10.00, 20.00)" },
            ring.Test.Texts);
    }

    [Fact]
    public void Without_a_scaling_factor_every_item_keeps_full_size()
    {
        using var ring = new Ring(4);

        Assert.All(ring.Items, item => Assert.Equal(new Vector3(1, 1, 0), item.Rect.LocalScale));
    }

    [Fact]
    public void The_centre_item_has_the_highlight_sprite_a_white_label_and_is_drawn_last()
    {
        using var ring = new Ring(3);

        Assert.Same(ring.Carousel.SpriteList[0], ring.Items[0].Sprite);
        Assert.Equal(Color.White, ring.Label(0).Color);
        Assert.All(new[] { 1, 2 }, i =>
        {
            Assert.Same(ring.Carousel.SpriteList[1], ring.Items[i].Sprite);
            Assert.Equal(Grey, ring.Label(i).Color);
        });
        // The last of three siblings, so the centre item is drawn over its neighbours.
        Assert.Equal(2, ring.Items[0].Transform.GetSiblingIndex());

        // Right moves the centre from item 0 to item 1, and the sprites, label colours and drawing
        // order have followed by the end of the same frame.
        ring.Press(Key.Right);

        Assert.Equal(1, ring.Carousel.CenterIndex);
        Assert.Same(ring.Carousel.SpriteList[0], ring.Items[1].Sprite);
        Assert.Equal(Color.White, ring.Label(1).Color);
        Assert.Equal(Grey, ring.Label(0).Color);
        Assert.Equal(2, ring.Items[1].Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_left_turn_tweens_every_item_one_slot_right_and_wins_over_a_right_press()
    {
        using var ring = new Ring(5, carousel => carousel.ManuallySetTheScalingFactor = false);

        // Both keys go down in the same frame. Left wins, and the centre wraps from 0 to 4; a
        // right turn would have given 1.
        ring.Press(Key.Left, Key.Right);
        Assert.Equal(4, ring.Carousel.CenterIndex);
        // One frame after the press the new centre item is still on its way, which shows that it
        // glides and does not jump.
        Assert.NotEqual(new Vector2(10, 20), ring.Items[4].Rect.AnchoredPosition);

        // About 36 frames, enough for the tween to finish.
        ring.Test.RunFor(0.6);

        // Each item is one slot further right than at the start; item 2, which was at the right
        // end, has wrapped round to -200.
        float[] xs = { 100, 200, -200, -100, 0 };
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector2(10 + xs[i], 20), ring.Items[i].Rect.AnchoredPosition);
        }

        Assert.Equal(1, ring.Items[4].Rect.LocalScale.X, 5);
    }

    [Fact]
    public void Presses_during_a_tween_bring_each_item_to_rest_at_its_newest_slot()
    {
        using var ring = new Ring(5, carousel => carousel.ManuallySetTheScalingFactor = false);

        // The centre goes 0, 1, 2 and back to 1. The presses are about a tenth of a second apart,
        // so the later turns begin while items are still moving.
        ring.Press(Key.Right);
        ring.Test.Frames(5);
        ring.Press(Key.Right);
        ring.Test.Frames(5);
        ring.Press(Key.Left);
        ring.Test.RunFor(1);

        Assert.Equal(1, ring.Carousel.CenterIndex);
        // The resting layout for centre 1, with no offset left over from the interrupted tweens.
        float[] xs = { -100, 0, 100, 200, -200 };
        float[] scales = { 2f / 3, 1, 2f / 3, 1f / 3, 1f / 3 };
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector2(10 + xs[i], 20), ring.Items[i].Rect.AnchoredPosition);
            Assert.Equal(scales[i], ring.Items[i].Rect.LocalScale.X, 5);
        }
    }

    [Fact]
    public void A_single_item_stays_in_the_centre_through_turns_and_an_empty_ring_does_nothing()
    {
        using (var ring = new Ring(1))
        {
            ring.Press(Key.Left);
            ring.Press(Key.Right);
            ring.Test.RunFor(0.6);

            Assert.Equal(0, ring.Carousel.CenterIndex);
            Assert.Equal(new Vector2(10, 20), ring.Items[0].Rect.AnchoredPosition);
            // One line from the start and one from each turn: a turn lays out the ring again even
            // though the only item stays put.
            Assert.Equal(3, ring.Test.Texts.Count);
        }

        using var empty = new Ring(0);
        empty.Press(Key.Left);
        Assert.Empty(empty.Test.Texts);
    }

    /// <summary>A carousel of <c>n</c> images "P0".."Pn-1" under one parent, each with its "Text" label,
    /// the first at (10, 20), started by one frame.</summary>
    private sealed class Ring : IDisposable
    {
        /// <summary>
        /// Both the renderer attached to the world and the source of key presses for Press.
        /// </summary>
        private readonly HeadlessBackend backend = new();

        public Ring(int n, Action<图片滚动效果>? edit = null)
        {
            Test.World.AttachRenderer(backend);
            var parent = Test.World.CreateUiObject("Carousel");
            var texture = new Texture(2, 2);
            Items = new Image[n];
            for (int i = 0; i < n; i++)
            {
                var rect = Test.World.CreateUiObject("P" + i, parent);
                // Starts the items 7 apart, not at slot distance, so the expected positions can
                // only come from the carousel's own layout.
                rect.AnchoredPosition = new Vector2(10 + (i * 7), 20);
                Items[i] = rect.Owner.AddComponent<Image>();
                Test.World.CreateUiObject("Text", rect).Owner.AddComponent<Text>();
            }

            Carousel = parent.Owner.AddComponent<图片滚动效果>();
            Carousel.ImageList = Items;
            // The order matters: the first sprite goes to the centre item and the second to the
            // others.
            Carousel.SpriteList.Add(new Sprite(texture, name: "centre"));
            Carousel.SpriteList.Add(new Sprite(texture, name: "plain"));
            // Runs after the lists are filled and before the first frame, so the carousel starts
            // with the test's settings.
            edit?.Invoke(Carousel);
            Test.Frames(1);
        }

        public TestWorld Test { get; } = new();

        public Image[] Items { get; }

        public 图片滚动效果 Carousel { get; }

        public Text Label(int i) => Items[i].Transform.Find("Text")!.Owner.GetComponent<Text>()!;

        /// <summary>
        /// Holds the keys down for exactly one frame, together, so several keys reach the carousel
        /// at the same moment. The release is seen only when a later frame runs.
        /// </summary>
        public void Press(params Key[] keys)
        {
            foreach (var key in keys)
            {
                backend.PressKey(key);
            }

            Test.Frames(1);
            foreach (var key in keys)
            {
                backend.ReleaseKey(key);
            }
        }

        public void Dispose() => Test.Dispose();
    }
}
