/*
 * Registers the WAV reader for AudioClip when the module is initialised, so that loads find it
 * instead of falling back to JSON; clips are named after their file.
 */
using System.Runtime.CompilerServices;
using Sandspan.Engine.Assets;

namespace Sandspan.Engine.Audio;

/// <summary>Lets sounds load by address ("Audio/Click.wav") like any other asset.</summary>
internal static class AudioAssetLoader
{
#pragma warning disable CA2255 // The engine registers its own asset kinds once, before any game code loads one.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        AssetSystem.Register<AudioClip>((path, bytes) => AudioClip.FromWav(bytes, Path.GetFileNameWithoutExtension(path)));
}
