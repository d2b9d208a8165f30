using Sandspan.Engine.Core;

namespace Sandspan.Engine.Rendering;

/// <summary>Frees a texture made at run time when its object goes, so scene loads leak no native memory.</summary>
public sealed class TextureOwner : Behaviour
{
    private List<Texture2D> _textures = new();

    public Texture2D Own(Texture2D texture)
    {
        _textures.Add(texture);
        return texture;
    }

    protected internal override void OnDestroy()
    {
        foreach (var t in _textures)
        {
            t.Dispose();
        }
        _textures.Clear();
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // The copy shares the textures but must not free them twice.
        _textures = new List<Texture2D>();
    }
}
