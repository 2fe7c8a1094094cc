using System.Numerics;

namespace Engine;

/// <summary>Tweens of a transform's local placement; a newer tween of the same value replaces an older one.</summary>
public static class TransformTweens
{
    public static Tween TweenLocalScale(this Transform transform, Vector3 end, float duration) =>
        TweenSystem.Of(transform.Owner.World).To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration, transform, nameof(Transform.LocalScale));

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        TweenSystem.Of(transform.Owner.World).To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration, transform, nameof(Transform.LocalPosition));
}
