namespace Sandspan.Engine.Core;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Set once destruction has run; references to it then read as gone.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for destruction at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys the object (a game object with its children and components) at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        GameHost.Require().ScheduleDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        GameHost.Require().DestroyNow(obj);
    }

    /// <summary>Keeps the game object alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can survive scene loads.", nameof(obj)),
        };
        GameHost.Require().Scenes.MoveToDontDestroy(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject => GameHost.Require().Instantiate(original, parent);

    public static T Instantiate<T>(T original, Vec3 position, Transform? parent = null)
        where T : EngineObject
    {
        var copy = GameHost.Require().Instantiate(original, parent);
        var t = copy switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t is not null)
        {
            t.position = position;
        }
        return copy;
    }

    /// <summary>True for a live object; false for null or destroyed, as game code tests it.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"{_name} ({GetType().Name})";
}
