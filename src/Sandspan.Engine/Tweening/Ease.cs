/*
 * Names the curves EaseCurves.Evaluate can apply; a Tween starts with OutQuad.
 */
namespace Sandspan.Engine.Tweening;

public enum Ease
{
    Linear = 0,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
    OutBounce,
    OutElastic,
}
