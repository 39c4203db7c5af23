using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The catalogue's paged picture view: a scroll view whose content's children are the pages, one window wide.
/// Drags snap to the nearest page, a quick flick moves one page, next and previous buttons glide, and every
/// 3.5 seconds it moves on by itself (wrapping to the first page), but never while the player is dragging.
/// Tapping a page opens that page's link.
/// </summary>
public class MoreGamesPager : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int startingPage;
    public float fastSwipeThresholdTime = 0.3f;
    public int fastSwipeThresholdDistance = 100;
    public float decelerationRate = 10f;
    public SceneObject? prevButton;
    public SceneObject? nextButton;
    public Picture? unselectedPage;
    public Picture? selectedPage;
    public SceneObject? pageSelectionIcons;
    /// <summary>The catalogue panel, hidden by <see cref="Disable"/>.</summary>
    public SceneObject? MoreGamePager;
    /// <summary>Where the links come from; the first pager loader in the scenes when not set.</summary>
    public PagerLoader? ref_pageLoader;

    public const float AdvanceSeconds = 3.5f;

    internal int _fastSwipeThresholdMaxLimit;
    internal ScrollView? _scrollRectComponent;
    internal RectTransform? _scrollRectRect;
    internal RectTransform? _container;
    internal bool _horizontal;
    internal int _pageCount;
    internal int _currentPage;
    internal bool _lerp;
    internal Vector2 _lerpTo;
    internal readonly List<Vector2> _pagePositions = new();
    internal bool _dragging;
    internal float _timeStamp;
    internal Vector2 _startPosition;
    internal bool _showPageSelection;
    internal int _previousPageSelectionIndex;
    internal readonly List<UIImage?> _pageSelectionImages = new();
    internal float pageChangerTime;

    public int CurrentPage => _currentPage;
    public int PageCount => _pageCount;

    private bool _started;

    protected override void OnEnabled()
    {
        // Shown for the first time in the middle of a frame (a button opened the catalogue), the panel is drawn
        // before its first start: the pages are laid out now, quietly, so that frame shows the starting page and
        // not the pages piled up as built.
        if (!_started) Arrange(report: false);
    }

    protected override void OnStarted()
    {
        _started = true;
        if (!Arrange(report: true)) return;
        nextButton?.GetComponent<Button>()?.onClick.AddListener(() => LerpToPage(_currentPage + 1));
        prevButton?.GetComponent<Button>()?.onClick.AddListener(() => LerpToPage(_currentPage - 1));
    }

    /// <summary>Finds the scroll view and its pages, lays them out and shows the starting page; false when there are none.</summary>
    private bool Arrange(bool report)
    {
        _scrollRectComponent = GetComponent<ScrollView>();
        _scrollRectRect = RectTransform.Of(Object);
        _container = _scrollRectComponent?.content;
        if (_scrollRectComponent == null || _container == null || _container.Object.Children.Count == 0)
        {
            _container = null;
            if (!report) return false;
            Log.Error($"The pager on {Object.Path} needs a scroll view whose content holds at least one page; it stays still.");
            Enabled = false;
            return false;
        }
        _pageCount = _container.Object.Children.Count;
        ref_pageLoader ??= World.FindComponent<PagerLoader>(includeHidden: true);

        if (_scrollRectComponent.horizontal && !_scrollRectComponent.vertical) _horizontal = true;
        else if (!_scrollRectComponent.horizontal && _scrollRectComponent.vertical) _horizontal = false;
        else
        {
            if (report) Log.Warning("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
            _horizontal = true;
        }

        _lerp = false;
        SetPagePositions();
        SetPage(startingPage);
        InitPageSelection(report);
        if (_showPageSelection) SetPageSelection(_currentPage);
        return true;
    }

    /// <summary>Lays the pages side by side, one window apart, and notes the content position that shows each.</summary>
    public void SetPagePositions()
    {
        var window = _scrollRectRect!.LocalRect;
        int size = (int)(_horizontal ? window.Width : window.Height);
        int offset = size / 2;
        int total = size * _pageCount;
        _fastSwipeThresholdMaxLimit = size;
        if (_horizontal)
        {
            _container!.sizeDelta = new Vector2(total, 0);
            _container.anchoredPosition = new Vector2(total / 2, 0);
        }
        else
        {
            _container!.sizeDelta = new Vector2(0, total);
            _container.anchoredPosition = new Vector2(0, total / 2);
        }
        _pagePositions.Clear();
        var pages = _container.Object.Children;
        for (int i = 0; i < _pageCount; i++)
        {
            var page = RectTransform.Of(pages[i]);
            int along = i * size - total / 2 + offset;
            var at = _horizontal ? new Vector2(along, 0) : new Vector2(0, -along);
            page.anchoredPosition = at;
            _pagePositions.Add(-at);
        }
    }

    private int Clamp(int page) => Math.Clamp(page, 0, Math.Max(0, _pageCount - 1));

    /// <summary>Shows a page at once.</summary>
    public void SetPage(int aPageIndex)
    {
        if (_container == null) return;
        aPageIndex = Clamp(aPageIndex);
        _container.anchoredPosition = _pagePositions[aPageIndex];
        _currentPage = aPageIndex;
    }

    /// <summary>Starts a glide to a page.</summary>
    public void LerpToPage(int aPageIndex)
    {
        if (_container == null) return;
        aPageIndex = Clamp(aPageIndex);
        _lerpTo = _pagePositions[aPageIndex];
        _lerp = true;
        _currentPage = aPageIndex;
    }

    public void NextScreen() => LerpToPage(_currentPage + 1);
    public void PreviousScreen() => LerpToPage(_currentPage - 1);

    /// <summary>Moves on by one page, from the last back to the first.</summary>
    public void ChangePager()
    {
        Log.Info("ChangerPager");
        if (_currentPage < _pagePositions.Count - 1) LerpToPage(_currentPage + 1);
        else
        {
            Log.Info("Ended");
            _currentPage = 0;
            LerpToPage(0);
        }
    }

    /// <summary>The page whose position is nearest the content's (the lower index on a tie).</summary>
    public int GetNearestPage()
    {
        var here = _container!.anchoredPosition;
        float best = float.MaxValue;
        int nearest = _currentPage;
        for (int i = 0; i < _pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(here, _pagePositions[i]);
            if (d < best) { best = d; nearest = i; }
        }
        return nearest;
    }

    public void InitPageSelection() => InitPageSelection(report: true);

    private void InitPageSelection(bool report)
    {
        _showPageSelection = unselectedPage != null && selectedPage != null;
        if (!_showPageSelection) return;
        if (pageSelectionIcons == null || pageSelectionIcons.Children.Count != _pageCount)
        {
            _showPageSelection = false;
            if (report) Log.Warning("Different count of pages and selection icons - will not show page selection");
            return;
        }
        _previousPageSelectionIndex = -1;
        _pageSelectionImages.Clear();
        for (int i = 0; i < pageSelectionIcons.Children.Count; i++)
        {
            var image = pageSelectionIcons.Children[i].GetComponent<UIImage>();
            if (image == null && report) Log.Warning("Page selection icon at position " + i + " is missing Image component");
            _pageSelectionImages.Add(image);
        }
    }

    public void SetPageSelection(int aPageIndex)
    {
        if (aPageIndex == _previousPageSelectionIndex) return;
        if (_previousPageSelectionIndex >= 0) Show(_previousPageSelectionIndex, unselectedPage);
        Show(aPageIndex, selectedPage);
        _previousPageSelectionIndex = aPageIndex;
    }

    private void Show(int icon, Picture? picture)
    {
        if (icon < 0 || icon >= _pageSelectionImages.Count || _pageSelectionImages[icon] is not { } image) return;
        image.picture = picture;
        image.SetNativeSize();
    }

    protected override void OnFrame()
    {
        if (_container == null) return;
        if (_lerp)
        {
            float t = Math.Min(decelerationRate * Time.Delta, 1f);
            var pos = Vector2.Lerp(_container.anchoredPosition, _lerpTo, t);
            _container.anchoredPosition = pos;
            if (Vector2.DistanceSquared(pos, _lerpTo) < 0.25f)
            {
                _container.anchoredPosition = _lerpTo;
                _lerp = false;
                _scrollRectComponent?.StopMovement();
                pageChangerTime = 0f;
            }
            if (_showPageSelection) SetPageSelection(GetNearestPage());
        }

        // The player's hand on the pages holds the automatic advance.
        if (_dragging) return;
        if (pageChangerTime > AdvanceSeconds)
        {
            ChangePager();
            pageChangerTime = 0f;
        }
        pageChangerTime += Time.Delta;
    }

    // ---- dragging (the scroll view on the same object moves the content) ----

    public void OnBeginDrag(PointerEvent e)
    {
        _lerp = false;
        _dragging = false;
    }

    public void OnDrag(PointerEvent e)
    {
        if (_container == null) return;
        if (!_dragging)
        {
            _dragging = true;
            _timeStamp = (float)Time.RealNow;
            _startPosition = _container.anchoredPosition;
        }
        else if (_showPageSelection) SetPageSelection(GetNearestPage());
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (_container == null) return;
        var now = _container.anchoredPosition;
        float difference = _horizontal ? _startPosition.X - now.X : now.Y - _startPosition.Y;
        float distance = MathF.Abs(difference);
        bool fast = (float)Time.RealNow - _timeStamp < fastSwipeThresholdTime
            && distance > fastSwipeThresholdDistance && distance < _fastSwipeThresholdMaxLimit;
        if (fast) LerpToPage(difference > 0 ? _currentPage + 1 : _currentPage - 1);
        else LerpToPage(GetNearestPage());
        _dragging = false;
        // A page the player just chose stays for a full interval before the catalogue moves on.
        pageChangerTime = 0f;
    }

    // ---- buttons ----

    /// <summary>Opens the current page's link, when it has one that may be opened.</summary>
    public void OpenURl()
    {
        ref_pageLoader ??= World.FindComponent<PagerLoader>(includeHidden: true);
        var links = ref_pageLoader?.SelectedOpenURL;
        if (links == null || _currentPage >= links.Length || links[_currentPage] == "") return;
        try { OutsideLinks.Open(World, links[_currentPage]); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Null Reference");
        }
    }

    public void Disable() => MoreGamePager?.SetActive(false);
}
