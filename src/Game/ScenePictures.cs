using System.Numerics;
using System.Reflection;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The pictures the loaded scenes can show, each with the largest size (in world units) it is
/// drawn at, for the window to have them rasterised before they appear: every picture of their
/// objects, shown or hidden (a drawer's open front, a panel shown later), at the size its parent
/// gives it (a parent scaled to nothing is taken as about to grow in); the pictures their
/// animations' sprite keys swap in, at the size of the object they are set on; the pictures
/// components hold to swap in, at their own size; the played stage's items as the got-item panel
/// shows them; and the ads' pictures at their own size. The stages other than the one played are
/// left out: they are not shown until another is played.
/// </summary>
public sealed class ScenePictures
{
    private const string ItemPictures = "ItemImg/";
    private HashSet<string>? itemPictures;
    private readonly List<string> adPictures = new();
    private static readonly Dictionary<Type, FieldInfo[]> spriteFields = new();

    public Dictionary<Sprite, Vector2> Collect(Runtime runtime)
    {
        var wanted = new Dictionary<Sprite, Vector2>(ReferenceEqualityComparer.Instance);
        var played = (uint)GameManager.StageNum < (uint)GameManager.StageOrder.Length ? "Stage" + GameManager.StageName : "";
        var store = runtime.TryGet<IResources>() as ResourceStore;
        if (store != null && itemPictures == null)
        {
            itemPictures = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in store.SpritePaths())
            {
                if (path.StartsWith(ItemPictures, StringComparison.Ordinal)) itemPictures.Add(path[ItemPictures.Length..]);
                else if (path.StartsWith("ads/", StringComparison.Ordinal)) adPictures.Add(path);
            }
        }
        // the got-item panel shows an item at its own size
        var itemScale = GameManager.instance?.GetItemImg?.Parent is { } panel ? ShownScale(panel) : new Vector2(1f / Camera.CanvasUnitsPerWorldUnit);

        var roots = runtime.Scenes.RootsInDrawOrder();
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], inPlayed: false);
        if (store != null)
        {
            // The ads' pictures are put together only when an ad shows: at their own size.
            foreach (var path in adPictures)
                if (store.LoadSprite(path) is { } ad) Want(ad, ad.NativeSize / Camera.CanvasUnitsPerWorldUnit);
        }
        return wanted;

        void Want(Sprite? sprite, Vector2 worldSize)
        {
            if (sprite == null) return;
            var size = Vector2.Abs(worldSize);
            if (wanted.TryGetValue(sprite, out var had)) size = Vector2.Max(had, size);
            wanted[sprite] = size;
        }

        void Walk(SceneObject o, bool inPlayed)
        {
            if (o.IsDestroyed) return;
            if (o.Name.StartsWith("Stage", StringComparison.Ordinal) && Array.IndexOf(GameManager.StageOrder, o.Name[5..]) >= 0)
            {
                if (o.Name != played) return;
                inPlayed = true;
            }
            var parentScale = o.Parent is { } p ? ShownScale(p) : Vector2.One;
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Image { Sprite: { } sprite }:
                        // the size in its parent, whatever its own scale is now (it may be about to grow in)
                        if (o.GetComponent<RectTransform>() is { } rect) Want(sprite, rect.Size * parentScale);
                        break;
                    case Animator animator:
                        foreach (var (target, path) in animator.SpriteKeys())
                        {
                            if (target?.GetComponent<RectTransform>() is not { } tr || store?.LoadSprite(path) is not { } key) continue;
                            Want(key, tr.Size * (target.Parent is { } tp ? ShownScale(tp) : Vector2.One));
                        }
                        break;
                    case not Graphic:
                        foreach (var sprite in HeldSprites(c)) Want(sprite, sprite.NativeSize * ShownScale(o));
                        break;
                }
            }
            if (inPlayed && store != null && itemPictures != null && itemPictures.Contains(o.Name)
                && store.LoadSprite(ItemPictures + o.Name) is { } item)
                Want(item, item.NativeSize * itemScale);
            foreach (var child in o.Children) Walk(child, inPlayed);
        }
    }

    /// <summary>The object's scale in the world, with a scale of nothing on the way read as whole (it is about to grow in).</summary>
    internal static Vector2 ShownScale(SceneObject o)
    {
        var s = Vector2.One;
        for (var q = o; q != null; q = q.Parent)
        {
            var l = q.LocalScale;
            s *= new Vector2(l.X == 0 ? 1 : MathF.Abs(l.X), l.Y == 0 ? 1 : MathF.Abs(l.Y));
        }
        return s;
    }

    /// <summary>The pictures a component holds in its public fields (a sprite, or an array or list of them) to swap in.</summary>
    private static IEnumerable<Sprite> HeldSprites(Component c)
    {
        var type = c.GetType();
        FieldInfo[]? fields;
        lock (spriteFields)
        {
            if (!spriteFields.TryGetValue(type, out fields))
            {
                fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Where(f => typeof(Sprite).IsAssignableFrom(f.FieldType) || typeof(IEnumerable<Sprite?>).IsAssignableFrom(f.FieldType))
                    .ToArray();
                spriteFields[type] = fields;
            }
        }
        foreach (var f in fields)
        {
            switch (f.GetValue(c))
            {
                case Sprite s: yield return s; break;
                case IEnumerable<Sprite?> many:
                    foreach (var s in many)
                        if (s != null) yield return s;
                    break;
            }
        }
    }
}
