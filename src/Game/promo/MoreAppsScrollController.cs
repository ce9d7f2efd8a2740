using System.Numerics;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The rows of the more-apps list: copies of a row template stacked in the list's content area,
/// which grows with them (the scroll view beside it scrolls that area).
/// </summary>
public sealed class MoreAppsScrollController : Component
{
    /// <summary>The row template: an image carrying an <see cref="ItemView"/>.</summary>
    public SceneObject? _itemPrefab;

    /// <summary>The list's content area.</summary>
    public UIRect? _fitter;

    public float RowHeight = 180f;
    public float Spacing = 18f;

    public int _itemCount;

    public int ItemCount => _itemCount;

    public void AddItem(ItemContainer itemData)
    {
        if (_itemPrefab == null || _fitter == null) return;
        var row = SceneObject.Copy(_itemPrefab, _fitter.Transform);
        var view = row.GetComponent<ItemView>();
        if (view != null)
        {
            if (itemData.btnAction != null) view.btn?.ClickActions.Add(itemData.btnAction);
            if (view.appName != null) view.appName.Text = itemData.appName ?? "";
            if (view.icon != null) view.icon.Sprite = itemData.sprite;
        }
        row.Transform.SetAsLastSibling();
        row.Transform.LocalScale = Vector3.One;
        var rect = row.GetComponent<UIRect>();
        if (rect != null)
        {
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(1, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.Size = new Vector2(0, RowHeight);
            rect.AnchoredPosition = new Vector2(0, _itemCount * (RowHeight + Spacing));
        }
        _itemCount++;
        _fitter.Size = _fitter.Size with { Y = MathF.Max(0, _itemCount * (RowHeight + Spacing) - Spacing) };
    }

    public void ClearList()
    {
        _itemCount = 0;
        if (_fitter == null) return;
        for (int i = _fitter.Transform.ChildCount - 1; i >= 0; i--) _fitter.Transform.GetChild(i).SceneObject.Destroy();
        _fitter.Size = _fitter.Size with { Y = 0 };
    }
}
