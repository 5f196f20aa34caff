using System.Text;
using Assets.Script.Logger;
using Platform.Engine;
using Platform.Ui;

namespace Assets.Script.Fight.Common;

/// <summary>
/// A development aid for tutorial guides: turns a UI element into the path text that finds it again from
/// the UI root ("/Main/Bag[3]/Icon"): names below the root, and "[i]" for the element at index i of a list
/// or an element without a name, in the object path syntax of the scripts' finder.
/// </summary>
public sealed class GuidePathPrintHelper : Component
{
    public const string LogFormat = "<color=#188d00>[GuidePath]  {0}</color>";

    private static readonly List<UiElement> _chain = new();

    /// <summary>Copies the path of <paramref name="element"/> to the system clipboard and logs it at Debug level; nothing for an element outside the UI tree.</summary>
    public void PrintUIGuidePath(UiElement? element)
    {
        try
        {
            var path = GetUIGuidePath(element);
            if (path.Length == 0)
                return;
            SystemClipboard.Text = path;
            ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, string.Format(System.Globalization.CultureInfo.InvariantCulture, LogFormat, path));
        }
        catch (Exception e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "PrintUIGuidePath: ", e.ToString());
        }
    }

    /// <summary>The path from the UI root to <paramref name="element"/>; empty when it is not under the root.</summary>
    public static string GetUIGuidePath(UiElement? element)
    {
        _chain.Clear();
        for (var current = element; current != null && current is not UiRoot; current = current.Parent)
            _chain.Add(current);
        if (_chain.Count == 0 || _chain[^1].Parent is not UiRoot)
        {
            _chain.Clear();
            return string.Empty;
        }
        var text = new StringBuilder();
        for (var i = _chain.Count - 1; i >= 0; i--)
        {
            var step = _chain[i];
            var parent = step.Parent!;
            if (parent is UiList || (step.Name.Length == 0 && parent is not UiRoot))
                text.Append('[').Append(parent.GetChildIndex(step)).Append(']');
            else
                text.Append('/').Append(step.Name);
        }
        _chain.Clear();
        return text.ToString();
    }
}
