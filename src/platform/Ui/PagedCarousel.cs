using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;

namespace Coquelicot.Platform.Ui;

/// <summary>
/// A horizontal scroll view that snaps to pages. Its pages are the children of <see cref="Content"/> (or only those
/// given to <see cref="SetPages"/>, when the content holds other objects too), one page width (this object's
/// rectangle width) apart; its page icons are the children of <see cref="PageIcons"/>,
/// laid out in a row and tinted with the selected or unselected colour. A glide covers, each frame, the
/// fraction min(1, <see cref="DecelerationRate"/> × frame time) of the remaining distance and snaps within 0.5 units.
/// </summary>
public sealed class PagedCarousel : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private int _pageCount = -1;
    private int? _target;
    private bool _dragging;
    private float _dragStartX;
    private float _dragStartTime;
    private int _selectedIcon = -1;
    private IReadOnlyList<SceneObject>? _pages;

    public SceneObject? Content { get; set; }
    public SceneObject? PageIcons { get; set; }
    public float DecelerationRate { get; set; } = 10f;
    public Color SelectedColor { get; set; } = Color.White;
    public Color UnselectedColor { get; set; } = new(1, 1, 1, 0.4f);
    /// <summary>Distance between page icons, in layout units.</summary>
    public float IconSpacing { get; set; } = 60f;

    public float PageWidth => Owner.Size.X > 0 ? Owner.Size.X : 1;

    public int PageCount
    {
        get { EnsurePages(); return _pageCount; }
    }

    /// <summary>The page nearest to the content's current position.</summary>
    public int CurrentPage
    {
        get
        {
            EnsurePages();
            if (Content is null || _pageCount <= 0) return 0;
            return Math.Clamp((int)MathF.Round(-Content.LocalPosition.X / PageWidth), 0, _pageCount - 1);
        }
    }

    public bool IsGliding => _target is not null;

    /// <summary>Raised when a glide comes to rest on a page, with that page.</summary>
    public event Action<int>? Settled;

    /// <summary>Raised when a finger starts dragging the pages.</summary>
    public event Action? DragBegan;

    /// <summary>
    /// Only these children of the content are pages; its other children (a sound playing there, say) are not
    /// counted, laid out or glided to.
    /// </summary>
    public void SetPages(IReadOnlyList<SceneObject> pages)
    {
        _pages = pages;
        RebuildPages();
    }

    public void JumpToPage(int page)
    {
        EnsurePages();
        if (Content is null || _pageCount <= 0) return;
        page = Math.Clamp(page, 0, _pageCount - 1);
        _target = null;
        Content.LocalPosition = Content.LocalPosition with { X = -page * PageWidth };
        SelectPageIcon(page);
    }

    public void GlideToPage(int page)
    {
        EnsurePages();
        if (_pageCount <= 0) return;
        _target = Math.Clamp(page, 0, _pageCount - 1);
        RequestFrames();
    }

    /// <summary>Tints the icon of <paramref name="page"/> with the selected colour and the others with the unselected one.</summary>
    public void SelectPageIcon(int page)
    {
        _selectedIcon = page;
        if (PageIcons is null) return;
        for (int i = 0; i < PageIcons.ChildCount; i++)
        {
            var img = PageIcons.GetChild(i).GetComponent<Image>();
            if (img is not null) img.Color = i == page ? SelectedColor : UnselectedColor;
        }
    }

    /// <summary>Sets the page width (this object's rectangle width) and lays the pages out again, keeping the place shown and a glide's target.</summary>
    public void SetPageWidth(float width)
    {
        if (width <= 0 || width == Owner.Size.X) return;
        float ratio = width / PageWidth;
        Owner.Size = Owner.Size with { X = width };
        RebuildPages();
        if (Content is not null) Content.LocalPosition = Content.LocalPosition with { X = Content.LocalPosition.X * ratio };
        _dragStartX *= ratio;
    }

    /// <summary>Lays the pages and icons out again (after children were added or removed).</summary>
    public void RebuildPages()
    {
        _pageCount = -1;
        EnsurePages();
    }

    private void EnsurePages()
    {
        if (Content is null) { _pageCount = 0; return; }
        IEnumerable<SceneObject> pages = _pages ?? Content.Children;
        int count = pages.Count(c => c.IsAlive);
        if (count == _pageCount) return;
        _pageCount = count;
        int i = 0;
        foreach (var page in pages)
        {
            if (!page.IsAlive) continue;
            page.LocalPosition = page.LocalPosition with { X = i++ * PageWidth };
        }
        if (PageIcons is not null)
        {
            int n = PageIcons.ChildCount;
            for (int k = 0; k < n; k++)
                PageIcons.GetChild(k).LocalPosition = new Vector3((k - (n - 1) / 2f) * IconSpacing, 0, 0);
        }
        if (_selectedIcon >= 0) SelectPageIcon(_selectedIcon);
    }

    protected override void OnUpdate()
    {
        if (Content is null || _dragging) return;
        EnsurePages();
        if (_target is int page)
        {
            float goal = -page * PageWidth;
            float x = Content.LocalPosition.X;
            float k = Math.Min(1f, DecelerationRate * DeltaTime);
            x += (goal - x) * k;
            bool arrived = MathF.Abs(goal - x) < 0.5f;
            if (arrived) { x = goal; _target = null; }
            else RequestFrames();
            Content.LocalPosition = Content.LocalPosition with { X = x };
            if (arrived) Settled?.Invoke(page);
        }
        if (CurrentPage != _selectedIcon) SelectPageIcon(CurrentPage);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content is null) return;
        _dragging = true;
        _target = null;
        _dragStartX = Content.LocalPosition.X;
        _dragStartTime = Time;
        DragBegan?.Invoke();
    }

    public void OnDrag(PointerEvent e)
    {
        if (Content is null || !_dragging) return;
        float unitsPerPixel = 1f / (Engine.Camera.PixelsPerUnit * Owner.LossyScale.X);
        float dx = (e.Position.X - e.PressPosition.X) * unitsPerPixel;
        float min = -(PageCount - 1) * PageWidth;
        float x = _dragStartX + dx;
        if (x > 0) x *= 0.3f;
        else if (x < min) x = min + (x - min) * 0.3f;
        Content.LocalPosition = Content.LocalPosition with { X = x };
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (Content is null) return;
        _dragging = false;
        float moved = Content.LocalPosition.X - _dragStartX;
        float seconds = Math.Max(Time - _dragStartTime, 1e-3f);
        int start = Math.Clamp((int)MathF.Round(-_dragStartX / PageWidth), 0, Math.Max(0, PageCount - 1));
        int page = CurrentPage;
        bool flick = MathF.Abs(moved) / seconds > PageWidth * 1.5f || MathF.Abs(moved) > PageWidth * 0.25f;
        if (page == start && flick) page = start + (moved < 0 ? 1 : -1);
        GlideToPage(page);
    }
}
