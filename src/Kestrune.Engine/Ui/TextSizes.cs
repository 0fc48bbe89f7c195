namespace Kestrune.Engine.Ui;

/// <summary>
/// The pixel sizes a scene's text is drawn at on the current screen: each label's and text input's font
/// size times the scale its canvas and the objects above it give it, rounded as the renderer rounds it.
/// What a <see cref="ITextPreparer"/> is asked to prepare before the scene shows.
/// </summary>
public static class TextSizes
{
    /// <summary>
    /// The sizes of the text under <paramref name="roots"/>; with <paramref name="shownOnly"/> only of objects
    /// active now, otherwise also of hidden panels that may open later. A canvas whose balance a component
    /// on it sets when its scene starts (<see cref="IScalerBalance"/>) is measured with that balance, so a
    /// scene built but not started yet gets the sizes it will draw.
    /// </summary>
    public static SortedSet<int> Of(IEnumerable<SceneObject> roots, bool shownOnly)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var sizes = new SortedSet<int>();
        foreach (var root in roots)
        {
            FindCanvases(root, shownOnly, sizes);
        }

        return sizes;
    }

    /// <summary>Pixels per reference unit of <paramref name="canvas"/> once its scene has started.</summary>
    public static float ScaleOnceStarted(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var screen = canvas.PixelSize;
        if (canvas.Scaler is not { } scaler || screen.X <= 0f || screen.Y <= 0f)
        {
            return canvas.ScaleFactor;
        }

        // The last of them sets the balance last.
        var balance = scaler.MatchWidthOrHeight;
        foreach (var component in canvas.Object.Components)
        {
            if (component is IScalerBalance rule && !component.IsDestroyed)
            {
                balance = rule.BalanceFor(screen);
            }
        }

        return scaler.ScaleFactorFor(screen, balance);
    }

    private static void FindCanvases(SceneObject target, bool shownOnly, SortedSet<int> sizes)
    {
        if (target.IsDestroyed || (shownOnly && !target.ActiveSelf))
        {
            return;
        }

        if (target.GetComponent<Canvas>() is { } canvas)
        {
            // A root canvas's own scale is its scaling rule's; the objects below scale on from there.
            Collect(target, ScaleOnceStarted(canvas), shownOnly, sizes);
            return;
        }

        foreach (var child in target.Children)
        {
            FindCanvases(child, shownOnly, sizes);
        }
    }

    private static void Collect(SceneObject target, float scale, bool shownOnly, SortedSet<int> sizes)
    {
        foreach (var component in target.Components)
        {
            var fontSize = component switch
            {
                Label label => label.FontSize,
                TextInput input => input.FontSize,
                _ => 0f,
            };
            var pixels = (int)MathF.Round(fontSize * scale);
            if (pixels >= 1)
            {
                sizes.Add(pixels);
            }
        }

        foreach (var child in target.Children)
        {
            if (child.IsDestroyed || (shownOnly && !child.ActiveSelf))
            {
                continue;
            }

            var childScale = child.GetComponent<UiRect>() is { } rect ? scale * rect.Scale.Y : scale;
            Collect(child, childScale, shownOnly, sizes);
        }
    }
}
