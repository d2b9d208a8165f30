namespace Sandspan.Engine.UI;

public enum ImageType
{
    Simple = 0,

    /// <summary>Only <see cref="Image.fillAmount"/> of the image is drawn.</summary>
    Filled = 3,
}
