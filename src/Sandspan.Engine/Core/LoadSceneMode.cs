/*
 * Chooses whether a scene load first unloads the loaded scenes.
 */
namespace Sandspan.Engine.Core;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
