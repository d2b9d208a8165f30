using Sandspan.Engine.Core;

namespace Sandspan.Engine.UI;

/// <summary>Fades a UI subtree as one and can make it ignore the pointer (a panel fading in or out).</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Alpha, interactability and pointer blocking of everything above a transform.</summary>
    internal static void Resolve(Transform start, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = start; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && !g.IsDestroyed)
                {
                    alpha *= g._alpha;
                    interactable &= g.interactable;
                    blocksRaycasts &= g.blocksRaycasts;
                }
            }
        }
    }
}
