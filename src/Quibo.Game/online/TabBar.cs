using Quibo.Engine;

namespace ZarvikFramework;

/// <summary>A strip of tabs: each tab shows its "on" element while selected and its "off" element otherwise.</summary>
public sealed class TabBar : Component
{
    /// <summary>The two display elements of one tab.</summary>
    public sealed class Content
    {
        public GameObject? OnObject { get; set; }
        public GameObject? OffObject { get; set; }
    }

    private List<Content>? _contents;
    private int _currentFocusIndex = -1;

    /// <summary>The selected tab; -1 for none.</summary>
    public int CurrentFocusIndex => _currentFocusIndex;

    /// <summary>Sets the tabs, in tab order (the layout does this).</summary>
    public void SetContents(List<Content>? contents) => _contents = contents;

    /// <summary>Marks tab <paramref name="focusIndex"/> as selected; an index outside the list selects none.</summary>
    public void SetFocus(int focusIndex)
    {
        if (_contents is null || focusIndex == _currentFocusIndex) return;
        for (var i = 0; i < _contents.Count; i++)
        {
            var content = _contents[i];
            content.OnObject?.SetActive(i == focusIndex);
            content.OffObject?.SetActive(i != focusIndex);
        }
        _currentFocusIndex = focusIndex;
    }
}
