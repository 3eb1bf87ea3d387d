/*
 * Resolves an animation clip's bindings against a node tree once, then poses that tree from the
 * clip at any time. Resolve runs the private constructor, which fills arrays parallel to the
 * clip's curve and sprite lists; after that a binding is known only by its index. Apply evaluates
 * each curve, hands the value to Write, and finishes with ApplySprites. Read is the counterpart of
 * Write and returns what a binding's target holds now. Nodes added or renamed after Resolve are
 * not picked up until it is called again.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Engine.Animation;

/// <summary>
/// The nodes and components a clip's bindings reach below one root, looked up once so that posing a tree
/// each frame finds nothing by path and allocates nothing. A binding whose node is missing is skipped.
/// </summary>
public sealed class ClipTargets
{
    /// <summary>
    /// Indexed like Clip.Curves, as are the next two arrays; null marks a path that was not found.
    /// </summary>
    private readonly Node?[] _floatNodes;
    private readonly Graphic?[] _graphics;
    private readonly SpriteRenderer?[] _renderers;
    /// <summary>
    /// Indexed like Clip.Sprites, not like the curves.
    /// </summary>
    private readonly Image?[] _spriteImages;
    private readonly SpriteRenderer?[] _spriteRenderers;

    private ClipTargets(AnimationClip clip, Node root)
    {
        Clip = clip;
        Root = root;
        var curves = clip.Curves;
        _floatNodes = new Node?[curves.Count];
        _graphics = new Graphic?[curves.Count];
        _renderers = new SpriteRenderer?[curves.Count];
        for (var i = 0; i < curves.Count; i++)
        {
            var node = Find(root, curves[i].Path);
            _floatNodes[i] = node;
            if (node is not null && IsColour(curves[i].Property))
            {
                _graphics[i] = node.GetComponent<Graphic>();
                // Looked up only when there is no Graphic, so at most one of the two colour
                // targets is set per curve.
                _renderers[i] = _graphics[i] is null ? node.GetComponent<SpriteRenderer>() : null;
            }
        }
        var sprites = clip.Sprites;
        _spriteImages = new Image?[sprites.Count];
        _spriteRenderers = new SpriteRenderer?[sprites.Count];
        for (var i = 0; i < sprites.Count; i++)
        {
            var node = Find(root, sprites[i].Path);
            _spriteImages[i] = node?.GetComponent<Image>();
            _spriteRenderers[i] = _spriteImages[i] is null ? node?.GetComponent<SpriteRenderer>() : null;
        }
    }

    public AnimationClip Clip { get; }

    public Node Root { get; }

    public static ClipTargets Resolve(AnimationClip clip, Node root) => new(clip, root);

    /// <summary>
    /// An empty path means the root itself, so a clip can animate the node it is resolved on.
    /// </summary>
    private static Node? Find(Node root, string path) => path.Length == 0 ? root : root.FindChild(path);

    /// <summary>
    /// A range test, so it relies on the colour members staying contiguous in the enum, from ColorR
    /// to ColorA.
    /// </summary>
    private static bool IsColour(AnimatedProperty p) => p is >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA;

    /// <summary>Poses every binding as at <paramref name="time"/>.</summary>
    public void Apply(AnimationClip clip, float time)
    {
        // The clip must list its bindings in the same order as the one resolved, since targets are
        // matched by index alone; a longer list would run past the arrays.
        var curves = clip.Curves;
        for (var i = 0; i < curves.Count; i++)
            Write(i, curves[i].Property, curves[i].Curve.Evaluate(time));
        ApplySprites(clip, time);
    }

    /// <summary>The current value of float binding <paramref name="index"/> (what a crossfade starts from).</summary>
    public float Read(int index)
    {
        var node = _floatNodes[index];
        if (node is null)
            return 0;
        var t = node.Transform;
        return Clip.Curves[index].Property switch
        {
            AnimatedProperty.PositionX => t.localPosition.X,
            AnimatedProperty.PositionY => t.localPosition.Y,
            AnimatedProperty.PositionZ => t.localPosition.Z,
            AnimatedProperty.RotationZ => t.localEulerAngles.Z,
            AnimatedProperty.ScaleX => t.localScale.X,
            AnimatedProperty.ScaleY => t.localScale.Y,
            AnimatedProperty.ScaleZ => t.localScale.Z,
            AnimatedProperty.Active => node.activeSelf ? 1 : 0,
            var p => Channel(ColourOf(index), p),
        };
    }

    /// <summary>Sets float binding <paramref name="index"/> to <paramref name="value"/>.</summary>
    public void Write(int index, AnimatedProperty property, float value)
    {
        // The property must be the one of the curve at this index, because colour targets were
        // looked up only for colour curves.
        var node = _floatNodes[index];
        if (node is null || node.IsDestroyed)
            return;
        var t = node.Transform;
        switch (property)
        {
            case AnimatedProperty.PositionX:
                // Only one axis is replaced, so separate X, Y and Z curves on a node add up to one
                // position.
                t.localPosition = t.localPosition with { X = value };
                break;
            case AnimatedProperty.PositionY:
                t.localPosition = t.localPosition with { Y = value };
                break;
            case AnimatedProperty.PositionZ:
                t.localPosition = t.localPosition with { Z = value };
                break;
            case AnimatedProperty.RotationZ:
                // Curve values are degrees: 90 becomes π/2 radians. The whole rotation is
                // replaced, so any turn about X or Y is lost.
                t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
                break;
            case AnimatedProperty.ScaleX:
                t.localScale = t.localScale with { X = value };
                break;
            case AnimatedProperty.ScaleY:
                t.localScale = t.localScale with { Y = value };
                break;
            case AnimatedProperty.ScaleZ:
                t.localScale = t.localScale with { Z = value };
                break;
            case AnimatedProperty.Active:
                // A curve carries only floats, so the flag is a threshold: 0.5 is still off, 0.6
                // is on.
                var on = value > 0.5f;
                if (node.activeSelf != on)
                    node.SetActive(on);
                break;
            default:
                // Reads the colour, changes one channel and writes it back, so the other channels
                // survive: alpha 0.25 on (1, 1, 1, 1) gives (1, 1, 1, 0.25).
                SetColour(index, WithChannel(ColourOf(index), property, value));
                break;
        }
    }

    public void ApplySprites(AnimationClip clip, float time)
    {
        var sprites = clip.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i].At(time);
            // A destroyed image fails this test, and its renderer entry is null, so the binding
            // then does nothing.
            if (_spriteImages[i] is { IsDestroyed: false } image)
            {
                if (!ReferenceEquals(image.sprite, sprite))
                    image.sprite = sprite;
            }
            else if (_spriteRenderers[i] is { IsDestroyed: false } renderer)
            {
                renderer.sprite = sprite;
            }
        }
    }

    /// <summary>
    /// White stands in when the node has neither component, so Read still has a channel to return.
    /// </summary>
    private Color ColourOf(int index) =>
        _graphics[index] is { } g ? g.color : _renderers[index] is { } r ? r.color : Color.White;

    private void SetColour(int index, Color colour)
    {
        if (_graphics[index] is { IsDestroyed: false } g)
        {
            // An unchanged colour is not assigned again, which spares the setter call on frames
            // where the curve is flat.
            if (g.color != colour)
                g.color = colour;
        }
        else if (_renderers[index] is { IsDestroyed: false } r)
        {
            r.color = colour;
        }
    }

    private static float Channel(Color c, AnimatedProperty p) => p switch
    {
        AnimatedProperty.ColorR => c.r,
        AnimatedProperty.ColorG => c.g,
        AnimatedProperty.ColorB => c.b,
        _ => c.a,
    };

    private static Color WithChannel(Color c, AnimatedProperty p, float v) => p switch
    {
        AnimatedProperty.ColorR => c with { r = v },
        AnimatedProperty.ColorG => c with { g = v },
        AnimatedProperty.ColorB => c with { b = v },
        _ => c with { a = v },
    };
}
