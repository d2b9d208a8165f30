using Sandspan.Engine.Logging;

namespace Sandspan.Game.Sandbox;

// Creations: the world saved as a level image, and loaded back into a world of its size (a
// creation of the other size starts a world of that size).
public sealed partial class SandboxController
{
    /// <summary>Saves the world as a new creation; returns its path, or null (with a note) when it could not.</summary>
    public string? SaveCreation()
    {
        if (!CreationsReady)
        {
            ShowMessage("The world is still loading; try again in a moment.");
            return null;
        }
        try
        {
            var path = Creations.Save(Painter!.Capture(), Size.Width, Size.Height, TimeProvider.System.GetLocalNow());
            Log.Info("Sandbox: creation saved to " + path);
            ShowMessage("Saved " + SandboxCreations.FolderName + "/" + Path.GetFileName(path));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Sandbox: the creation could not be saved: " + e.Message);
            ShowMessage("The creation could not be saved: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads a creation against the sandbox's materials, without touching the world.</summary>
    public CreationRead ReadCreation(string path) =>
        _materials.Length == 0 ? new CreationRead(null, null, "The world is still loading.") : SandboxCreations.Read(path, _materials);

    /// <summary>
    /// Replaces the world with a creation (Ctrl+Z brings the world back), or starts a world of the
    /// creation's size with it; a picture that is not a creation leaves the world as it is and says why.
    /// </summary>
    public bool LoadCreation(string path)
    {
        if (!CreationsReady)
        {
            ShowMessage("The world is still loading; try again in a moment.");
            return false;
        }
        var read = ReadCreation(path);
        if (!read.Ok)
        {
            Log.Warning($"Sandbox: {Path.GetFileName(path)} was not loaded: {read.Problem}");
            ShowMessage(read.Problem!);
            return false;
        }
        if (read.Size != Size)
        {
            SwitchTo(read.Size!, empty: false, creation: path);
            return true;
        }
        EndStroke();
        History?.Begin("load");
        Painter!.Apply(read.Picture!, NativeMaterials);
        ShowMessage("Loaded " + Path.GetFileName(path));
        return true;
    }

    public void OpenLoadPanel() => creationsPanel?.Show();

    // A creation asked for before this world of its size was made: it is where the world starts.
    private void LoadCreationHere(string path)
    {
        var read = ReadCreation(path);
        if (read.Ok && read.Size == Size)
        {
            Painter!.Apply(read.Picture!, NativeMaterials);
            ShowMessage($"Loaded {Path.GetFileName(path)} into a world of {Size.Name}.");
        }
        else
        {
            ShowMessage(read.Problem ?? "That creation changed since it was picked.");
        }
    }
}
