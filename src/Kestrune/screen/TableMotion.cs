using System.Numerics;

namespace Kestrune.Screen;

/// <summary>
/// The table's motion: cards dealt one by one from the shoe (the whole deal within about 0.8 s), exchanged
/// and bought cards coming in from the shoe, discarded cards flying to the pile, cards turning over when they
/// are shown, and the chips of a settled box going to the dealer or to the box's balance. Motion only shows
/// what the round has already done: a key or a click during it completes every motion at once and then acts
/// as usual. The "TableMotion" preference (1 on, 0 off) or <see cref="motionEnabled"/> switches it off;
/// nothing is redrawn once everything stands still.
/// </summary>
public sealed class TableMotion : Component
{
    public const string PreferenceKey = "TableMotion";
    public const float DealInterval = 0.035f;
    public const float SlideSeconds = 0.28f;
    public const float TurnSeconds = 0.18f;

    public GameCanvas screen = null!;

    /// <summary>Where the shoe stands, in the table's reference units (the origin at the centre).</summary>
    public Vector2 shoe = new(640f, 470f);

    public Toggle? motionToggle;

    public bool motionEnabled = true;

    private readonly List<CardMotion> moving = new();
    private readonly Dictionary<Image, Sprite?> shownPictures = new();
    private int dealsSeen = -1;
    private int discardsSeen;

    /// <summary>True while something on the table moves.</summary>
    public bool IsMoving => moving.Count > 0;

    protected override void Start()
    {
        if (Host.Services.TryGet<PreferencesStore>(out var preferences))
        {
            motionEnabled = preferences.GetInt(PreferenceKey, 1) != 0;
        }

        motionToggle?.SetIsOnWithoutNotify(motionEnabled);
        RememberPictures();
    }

    /// <summary>The motion toggle's handler: the choice is kept in the preferences.</summary>
    public void OnMotionToggleChanged(bool isOn)
    {
        motionEnabled = isOn;
        if (!isOn)
        {
            CompleteAll();
        }

        if (Host.Services.TryGet<PreferencesStore>(out var preferences))
        {
            preferences.SetInt(PreferenceKey, isOn ? 1 : 0);
        }
    }

    protected override void Update()
    {
        // The player's input comes first: whatever still moves is put in place before the key acts.
        var input = InputSystem.Of(Host).State;
        if (moving.Count > 0 && (input.PressedKeys.Count > 0 || input.WasMouseButtonPressed(MouseButton.Left)))
        {
            CompleteAll();
        }
    }

    protected override void LateUpdate()
    {
        var table = Host.Services.Find<PokerTable>();
        if (table != null && motionEnabled)
        {
            Notice(table);
        }
        else
        {
            RememberPictures();
            if (table != null)
            {
                dealsSeen = table.dealerStatistics.deal;
                discardsSeen = table.discardedCards.Count;
            }
        }

        Advance((float)Time.DeltaTime);
    }

    /// <summary>Puts everything that moves where it belongs now.</summary>
    public void CompleteAll()
    {
        foreach (var motion in moving.ToList())
        {
            motion.Finish();
            motion.Done?.Invoke();
        }

        moving.Clear();
        UiSystem.Of(Host).RequestDump();
    }

    private void Advance(float seconds)
    {
        if (moving.Count == 0)
        {
            return;
        }

        for (var i = moving.Count - 1; i >= 0; i--)
        {
            var motion = moving[i];
            motion.Elapsed += seconds;
            if (motion.Apply())
            {
                moving.RemoveAt(i);
                motion.Done?.Invoke();
            }
        }

        // Tools that drive the window read where things stand once they have come to rest.
        if (moving.Count == 0)
        {
            UiSystem.Of(Host).RequestDump();
        }
    }

    /// <summary>Compares the table with the last frame and sets off the motion for what changed.</summary>
    private void Notice(PokerTable table)
    {
        var dealt = dealsSeen >= 0 && table.dealerStatistics.deal != dealsSeen;
        dealsSeen = table.dealerStatistics.deal;
        var back = Host.Services.Find<DeckManager>()?.GetCardBack();

        if (dealt)
        {
            CompleteAll();
            var order = 0;
            foreach (var image in screen.dealerCardImages.Concat(screen.box1CardImages.Take(5)).Concat(screen.box2CardImages.Take(5)))
            {
                SlideFromShoe(PictureRect(image), order++ * DealInterval);
            }
        }
        else
        {
            foreach (var image in AllPictures())
            {
                shownPictures.TryGetValue(image, out var before);
                var now = image.Sprite;
                if (now == before || now == null || now == screen.emptySprite || before == screen.emptySprite || !image.Object.ActiveInHierarchy)
                {
                    continue;
                }

                if (before == back && now != back)
                {
                    Turn(PictureRect(image));
                }
                else if (before != null && before != back && now != back)
                {
                    // A new card in the same place: an exchange, a sorted hand or the dealer's bought card.
                    SlideFromShoe(PictureRect(image), 0f);
                }
                else if (before != back && now == back && table.discardedCards.Count > discardsSeen)
                {
                    SlideFromShoe(PictureRect(image), 0f);
                }
            }

            FlyToPile(table);
        }

        discardsSeen = table.discardedCards.Count;
        RememberPictures();
    }

    /// <summary>Cards that have just gone to the pile fly there from the middle of the boxes.</summary>
    private void FlyToPile(PokerTable table)
    {
        if (table.discardedCards.Count <= discardsSeen)
        {
            return;
        }

        var from = ScreenPoint(new Vector2(0f, -10f));
        var slots = screen.discardedCards.Where(s => !s.IsFree).ToList();
        for (var i = discardsSeen; i < slots.Count; i++)
        {
            if (slots[i].card is { } picture)
            {
                Slide(picture.Rect, from, (i - discardsSeen) * DealInterval);
            }
        }
    }

    private void SlideFromShoe(UiRect rect, float delay) => Slide(rect, ScreenPoint(shoe), delay);

    /// <summary>Slides a rectangle in from a point on the screen (pixels) to where it stands.</summary>
    private void Slide(UiRect rect, Vector2 fromScreen, float delay)
    {
        UiSystem.Of(Host).Layout();
        var home = rect.AnchoredPosition;
        var centre = rect.ScreenRect.Center;
        var scale = rect.PixelScale;
        if (scale.X <= 0f || scale.Y <= 0f)
        {
            return;
        }

        var offset = new Vector2((fromScreen.X - centre.X) / scale.X, -(fromScreen.Y - centre.Y) / scale.Y);
        var motion = new CardMotion(rect, home, home + offset, turns: false, delay, SlideSeconds);
        motion.Apply();
        moving.Add(motion);
    }

    private void Turn(UiRect rect)
    {
        var motion = new CardMotion(rect, rect.AnchoredPosition, rect.AnchoredPosition, turns: true, 0f, TurnSeconds);
        motion.Apply();
        moving.Add(motion);
    }

    /// <summary>
    /// Sends a chip from its place to a point on the screen (pixels), then hides it and puts it back; with
    /// motion off it is hidden at once.
    /// </summary>
    public void SendChip(SceneObject chip, Vector2 toScreen)
    {
        var rect = chip.GetComponent<UiRect>();
        if (!motionEnabled || rect == null || !chip.ActiveInHierarchy)
        {
            chip.SetActive(false);
            return;
        }

        UiSystem.Of(Host).Layout();
        var home = rect.AnchoredPosition;
        var centre = rect.ScreenRect.Center;
        var scale = rect.PixelScale;
        var target = home + new Vector2((toScreen.X - centre.X) / scale.X, -(toScreen.Y - centre.Y) / scale.Y);

        // The chip travels out from its spot: the motion runs from its place to the target and is then undone.
        var motion = new CardMotion(rect, target, home, turns: false, 0f, 0.45f, () =>
        {
            chip.SetActive(false);
            rect.AnchoredPosition = home;
            UiSystem.Of(Host).RequestDump();
        });
        moving.Add(motion);
    }

    /// <summary>A point of the table's reference space (origin at the centre, y up) on the screen, in pixels.</summary>
    public Vector2 ScreenPoint(Vector2 tablePoint)
    {
        var root = screen.Object.GetComponent<UiRect>()!;
        UiSystem.Of(Host).Layout();
        var area = root.ScreenRect;
        var scale = root.PixelScale;
        return new Vector2(area.Center.X + (tablePoint.X * scale.X), area.Center.Y - (tablePoint.Y * scale.Y));
    }

    private IEnumerable<Image> AllPictures() => screen.dealerCardImages.Concat(screen.box1CardImages).Concat(screen.box2CardImages);

    private void RememberPictures()
    {
        foreach (var image in AllPictures())
        {
            shownPictures[image] = image.Sprite;
        }
    }

    private static UiRect PictureRect(Image image) => image.Rect;
}
