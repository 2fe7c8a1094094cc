using System.Globalization;
using System.Numerics;
using Data;
using Engine;

namespace Widgets;

/// <summary>
/// The picture carousel: the images of <see cref="ImageList"/> sit on one horizontal row around a centre
/// slot, <see cref="Spacing"/> apart, shrinking by <see cref="scalingFactor"/> per slot of distance. The
/// centre item takes sprite 0 of <see cref="SpriteList"/> and a white label, the others sprite 1 and a grey
/// label. The left and right arrow keys turn the ring by one slot with tweens (at most one turn a frame,
/// left first). Each item must have a direct child "Text" with a text component; an item without one keeps
/// its label, a missing sprite entry leaves the sprite alone, and an empty list does nothing.
/// </summary>
public sealed class 图片滚动效果 : Component
{
    private static readonly Color GreyLabel = new(176f / 255f, 174f / 255f, 173f / 255f, 1);

    public Image[] ImageList = [];
    public float Spacing = 100;
    public bool ManuallySetTheScalingFactor = true;
    public float scalingFactor;
    public float slidingTime = 0.5f;
    public int CenterIndex;
    public Vector2 CenterPos;
    public List<Sprite> SpriteList = new();
    public int TotalNumberOfPictureGroups;
    public bool isoddnumber;

    /// <summary>Places every item on its slot: tweened over <see cref="slidingTime"/> when
    /// <paramref name="Animators"/> is true, at once otherwise. The centre item is drawn last.</summary>
    public void ArrangePictures(bool Animators = false)
    {
        int n = ImageList.Length;
        if (n == 0)
        {
            return;
        }

        int t = TotalNumberOfPictureGroups;
        for (int i = 0; i < n; i++)
        {
            var item = ImageList[i];
            Vector2 target;
            float s;
            if (i == CenterIndex)
            {
                target = CenterPos;
                D.Log("TotalNumberOfPictureGroups:索引:" + t + ",图片名称:" + item.Name + ",TagartPos:" + VectorText(target));
                Dress(item, 0, Color.White);
                s = 1;
            }
            else
            {
                Dress(item, 1, GreyLabel);
                int k = (i + n - CenterIndex) % n;
                int offset;
                if (k < t)
                {
                    offset = k;
                    target = CenterPos + new Vector2(Spacing * k, 0);
                    D.Log("Spacing:" + Spacing.ToString(CultureInfo.InvariantCulture) + ",OffsetNum:" + k);
                }
                else
                {
                    offset = k - n;
                    target = CenterPos + new Vector2(Spacing * offset, 0);
                    D.Log("TotalNumberOfPictureGroups:Spacing:" + Spacing.ToString(CultureInfo.InvariantCulture) + ",OffsetNum:" + offset);
                }

                s = Vector2.DistanceSquared(target, CenterPos) < 1e-10f
                    ? 0.1f
                    : MathF.Abs(1 - (MathF.Abs(CenterPos.X - target.X) / Spacing * scalingFactor));
            }

            var rect = item.Rect;
            var scale = new Vector3(s, s, 0);
            if (Animators)
            {
                TweenSystem.Of(World).To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, target, slidingTime, rect, nameof(UiRect.AnchoredPosition));
                rect.TweenLocalScale(scale, slidingTime);
            }
            else
            {
                rect.AnchoredPosition = target;
                rect.LocalScale = scale;
            }
        }

        ImageList[CenterIndex].Transform.SetAsLastSibling();
    }

    protected override void OnStart()
    {
        int n = ImageList.Length;
        isoddnumber = n % 2 == 1;
        TotalNumberOfPictureGroups = isoddnumber ? (n + 1) / 2 : n / 2;
        if (n == 0)
        {
            return;
        }

        CenterPos = ImageList[0].Rect.AnchoredPosition;
        if (!ManuallySetTheScalingFactor)
        {
            scalingFactor = 1f / TotalNumberOfPictureGroups;
        }

        ArrangePictures(false);
    }

    protected override void OnFrame()
    {
        int n = ImageList.Length;
        if (n == 0)
        {
            return;
        }

        if (World.Input.WentDown(Key.Left))
        {
            CenterIndex = (CenterIndex + n - 1) % n;
            ArrangePictures(true);
        }
        else if (World.Input.WentDown(Key.Right))
        {
            CenterIndex = (CenterIndex + 1) % n;
            ArrangePictures(true);
        }
    }

    private static string VectorText(Vector2 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1})", v.X.ToString("F2", CultureInfo.InvariantCulture), v.Y.ToString("F2", CultureInfo.InvariantCulture));

    private void Dress(Image item, int spriteIndex, Color labelColor)
    {
        if (spriteIndex < SpriteList.Count)
        {
            item.Sprite = SpriteList[spriteIndex];
        }

        var label = item.Transform.Find("Text")?.Owner.GetComponent<Text>();
        if (label is not null)
        {
            label.Color = labelColor;
        }
    }
}
