using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>An item of an open dropdown list: its toggle, text and image.</summary>
public class DropdownItem : Behaviour
{
    public Toggle? Toggle { get; set; }
    public Text? Text { get; set; }
    public Image? Image { get; set; }
    public RectTransform? RectTransform => Transform as RectTransform;
}

// Opening and closing the list of a dropdown.
public partial class Dropdown
{
    private SceneObject? _list;
    private SceneObject? _blocker;
    private readonly List<DropdownItem> _items = [];
    private bool _templateReady;

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => _list is not null;

    /// <summary>The open list, or null.</summary>
    public SceneObject? List => _list;

    /// <summary>The items of the open list, in option order.</summary>
    public IReadOnlyList<DropdownItem> Items => _items;

    /// <summary>Opens the list (nothing when it is open, the dropdown is not interactable, or the template is unusable).</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || _list is not null) return;
        if (!SetupTemplate()) return;
        var root = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null) return;

        var list = CreateDropdownList(Template!.SceneObject);
        if (list is null) return;
        _list = list;
        list.Name = "Dropdown List";
        list.SetActive(true);
        var listRect = (RectTransform)list.Transform;
        var itemTemplate = list.GetComponentInChildren<DropdownItem>(true);
        if (itemTemplate is null || itemTemplate.RectTransform is not { } itemRect || itemRect.Parent is not RectTransform content)
        {
            Log.Error($"Dropdown '{Name}': the open list has no item");
            ImmediateDestroyList();
            return;
        }
        itemTemplate.SceneObject.SetActive(true);
        var itemHeight = itemRect.Rect.Height;
        var start = itemRect.AnchoredPosition;
        for (var i = 0; i < _options.Count; i++)
        {
            var item = CreateItem(itemTemplate);
            if (item is null) continue;
            item.SceneObject.Name = "Item " + i + ": " + _options[i].Text;
            item.SceneObject.SetActive(true);
            if (item.RectTransform is { } r) r.AnchoredPosition = start - new Vector2(0f, itemHeight * i);
            if (item.Text is { } t) t.text = _options[i].Text;
            if (item.Image is { } img)
            {
                img.Sprite = _options[i].Image;
                img.Enabled = _options[i].Image is not null;
            }
            if (item.Toggle is { } toggle)
            {
                toggle.SetIsOnWithoutNotify(i == _value);
                var index = i;
                toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
            }
            _items.Add(item);
        }
        itemTemplate.SceneObject.SetActive(false);

        // The content holds the items; the list shrinks to them when they need less room.
        var contentSize = content.SizeDelta;
        contentSize.Y = itemHeight * _options.Count;
        content.SizeDelta = contentSize;
        var extra = listRect.Rect.Height - content.Rect.Height;
        if (extra > 0f) listRect.SizeDelta = listRect.SizeDelta with { Y = listRect.SizeDelta.Y - extra };
        FlipIfOutside(listRect, root);

        _blocker = CreateBlocker(root);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (!TakeList(out var list, out var blocker)) return;
        // Hidden at once (no more hits or draws); destroyed at the end of the frame, after the click that chose.
        if (list.IsAlive) list.SetActive(false);
        DestroyDropdownList(list);
        if (blocker is not null) DestroyBlocker(blocker);
    }

    private void ImmediateDestroyList()
    {
        if (!TakeList(out var list, out var blocker)) return;
        EngineObject.DestroyImmediate(list);
        EngineObject.DestroyImmediate(blocker);
    }

    // Forgets the open list and its blocker, handing them to the caller.
    private bool TakeList(out SceneObject list, out SceneObject? blocker)
    {
        list = _list!;
        blocker = _blocker;
        if (_list is null) return false;
        _list = null;
        _blocker = null;
        _items.Clear();
        return true;
    }

    private void OnSelectItem(int index)
    {
        if (_list is null) return;
        Value = index;
        Hide();
    }

    // The template: inactive, drawn on a canvas of its own that sorts above everything, with an item to copy.
    private bool SetupTemplate()
    {
        if (Template is not { IsAlive: true } template)
        {
            Log.Error($"Dropdown '{Name}' has no template");
            return false;
        }
        if (_templateReady) return true;
        var obj = template.SceneObject;
        var toggle = obj.GetComponentInChildren<Toggle>(true);
        if (toggle is null || toggle.SceneObject == obj)
        {
            Log.Error($"Dropdown '{Name}': the template needs a child item with a toggle");
            return false;
        }
        var item = toggle.SceneObject.GetComponent<DropdownItem>() ?? toggle.SceneObject.AddComponent<DropdownItem>();
        item.Toggle ??= toggle;
        item.Text ??= ItemText;
        item.Image ??= ItemImage;
        var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        if (canvas.SortingOrder == 0) canvas.SortingOrder = ListSortingOrder;
        if (obj.GetComponent<GraphicRaycaster>() is null) obj.AddComponent<GraphicRaycaster>();
        obj.SetActive(false);
        _templateReady = true;
        return true;
    }

    /// <summary>Makes the list from the template: a copy beside it.</summary>
    protected virtual SceneObject? CreateDropdownList(SceneObject template) => ObjectCopier.Copy(template, template.Transform.Parent);

    protected virtual void DestroyDropdownList(SceneObject list) => EngineObject.Destroy(list);

    /// <summary>Makes one item: a copy of the template item beside it.</summary>
    protected virtual DropdownItem? CreateItem(DropdownItem itemTemplate)
        => ObjectCopier.Copy(itemTemplate.SceneObject, itemTemplate.Transform.Parent)?.GetComponent<DropdownItem>();

    protected virtual void DestroyItem(DropdownItem item) { }

    /// <summary>Makes the full-screen blocker just under the list; pressing it closes the list.</summary>
    protected virtual SceneObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = SceneObject.Create<RectTransform>("Blocker", rootCanvas.Transform);
        blocker.Layer = rootCanvas.SceneObject.Layer;
        ((RectTransform)blocker.Transform).Stretch();
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        var listCanvas = _list?.GetComponent<Canvas>();
        canvas.SortingOrder = (listCanvas?.SortingOrder ?? ListSortingOrder) - 1;
        blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }

    protected virtual void DestroyBlocker(SceneObject blocker)
    {
        if (blocker.IsAlive) blocker.SetActive(false);
        EngineObject.Destroy(blocker);
    }

    // A list that would leave the root canvas at the bottom opens upward instead.
    private static void FlipIfOutside(RectTransform list, Canvas root)
    {
        if (root.RectTransform is not { } rootRect) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        list.GetWorldCorners(corners);
        var toRoot = rootRect.WorldToLocalMatrix;
        var bottom = Vector3.Transform(corners[0], toRoot).Y;
        if (bottom >= rootRect.Rect.YMin) return;
        var min = list.AnchorMin;
        var max = list.AnchorMax;
        var pivot = list.Pivot;
        var position = list.AnchoredPosition;
        list.AnchorMin = min with { Y = 1f - max.Y };
        list.AnchorMax = max with { Y = 1f - min.Y };
        list.Pivot = pivot with { Y = 1f - pivot.Y };
        list.AnchoredPosition = position with { Y = -position.Y };
    }
}
