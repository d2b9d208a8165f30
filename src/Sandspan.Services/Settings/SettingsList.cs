using Sandspan.Engine.Core;

namespace Sandspan.Services.Settings;

/// <summary>
/// The lines of a settings panel, built from its list: every line shows what it reads each time
/// the panel is shown, and all of them again after any change (a switch may lock another).
/// </summary>
public sealed class SettingsList : Behaviour
{
    private readonly List<SettingRowView> _views = new();

    public IReadOnlyList<SettingRowView> Views => _views;

    public void Add(SettingRowView view)
    {
        view.changed = RefreshAll;
        _views.Add(view);
    }

    /// <summary>The line of that name (its row's <see cref="SettingRow.Name"/>), or null.</summary>
    public SettingRowView? Find(string name) => _views.FirstOrDefault(v => v.Row.Name == name);

    protected override void OnEnable() => RefreshAll();

    public void RefreshAll()
    {
        foreach (var v in _views)
        {
            v.Refresh();
        }
    }
}
