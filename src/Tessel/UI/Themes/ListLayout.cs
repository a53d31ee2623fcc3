using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Themes;

/// <summary>Stacks the shown children of a list downward from its top, one spacing apart.</summary>
public sealed class ListLayout : Behaviour
{
    public float spacing = 160;

    /// <summary>A copy of a row template under the list, named, at scale 1 and position zero, placed last and shown.</summary>
    public static GameObject AddRow(Func<RectTransform?, GameObject> template, GameObject list, string name)
    {
        var go = GameObject.Instantiate(template, list.transform);
        go.name = name;
        go.transform.localScale = Vector3.One;
        go.transform.anchoredPosition = Vector2.Zero;
        go.transform.SetAsLastSibling();
        go.SetActive(true);
        return go;
    }

    protected override void Update() => Layout();

    public void Layout()
    {
        var y = 0f;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            child.anchoredPosition = new Vector2(0, y);
            y -= spacing;
        }
    }
}
