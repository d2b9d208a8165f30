using Sandspan.Engine.Core;
using Sandspan.Engine.Platform;

namespace Sandspan.Services.Device;

/// <summary>The update button: opens this game's own store page.</summary>
public sealed class GameUpdate : Behaviour
{
    public const string StoreLinkPrefix = "market://details?id=";

    /// <summary>Goes through the validated open-URL service, which turns the store link into the store's web page on a desktop.</summary>
    public void OnUpdateButtonPressed() => Application.OpenURL(StoreLinkPrefix + Application.identifier);
}
