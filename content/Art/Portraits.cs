using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// The faces of the conversations, painted in code from the characters' looks (skin, hair, cap,
/// glasses, beard, clothes), and the inventory's weapon icons. Each is made once.
/// </summary>
public static class Portraits
{
    const int S = 160;
    static readonly Dictionary<string, Sprite> cache = new();

    static Sprite Cached(string name, Func<Sprite> make)
    {
        if (!cache.TryGetValue(name, out var s)) cache[name] = s = make();
        return s;
    }

    public static Sprite Jemmy => Cached("jemmy", () => Face(Characters.Jemmy, new Color(40, 70, 60), new Color(90, 150, 120)));
    public static Sprite Smuggler => Cached("smuggler", () => Face(Characters.Smuggler, new Color(50, 30, 60), new Color(120, 70, 110)));
    /// <summary>Jonas: slick dark hair, a thin moustache, a white suit over a red shirt.</summary>
    public static Sprite Jonas => Cached("jonas", () => Face(Jonas_, new Color(70, 40, 30), new Color(170, 110, 70)));

    /// <summary>How Jonas is dressed, for his body in level two as for his portrait.</summary>
    public static Look JonasLook => Jonas_;

    /// <summary>
    /// The fleeing Johnas of level two: long hair, glasses, a navy bomber jacket over a mustard shirt,
    /// black jeans, white trainers; nothing like the white suit of the man who waits at his place.
    /// </summary>
    public static readonly Look JohnasLook = new("Johnas", new Color(196, 150, 112), new Color(96, 62, 36), new Color(210, 168, 52), new Color(34, 44, 74),
        new Color(28, 28, 32), new Color(236, 236, 236), Width: 0.95f, ShortHair: false, Glasses: true, Moustache: true);

    static readonly Look Jonas_ = new("Jonas", new Color(214, 170, 130), new Color(28, 22, 20), new Color(170, 30, 36), new Color(236, 232, 222),
        new Color(236, 232, 222), new Color(60, 40, 30), Slick: true, Moustache: true);

    static Sprite Face(Look k, Color backTop, Color backBottom)
    {
        var s = new Sprite("portrait " + k.Name, S, S);
        s.VerticalGradient(backTop, backBottom);
        float cx = S / 2f;
        float w = k.Width;
        // Shoulders and clothes.
        s.Circle(cx, S + 34, 78 * w, k.Jacket);
        s.Circle(cx, S + 40, 40, k.Coat ? k.Jacket : k.Shirt);
        if (k.Coat) s.Circle(cx, S + 46, 24, k.Shirt);
        // Neck and head.
        s.Rect((int)(cx - 15), 96, 30, 34, k.Skin.Scaled(0.85f));
        s.Circle(cx, 76, 40, k.Skin);
        s.Circle(cx - 39, 80, 8, k.Skin.Scaled(0.92f));
        s.Circle(cx + 39, 80, 8, k.Skin.Scaled(0.92f));
        if (!k.Bald)
        {
            s.Circle(cx, 56, 38, k.Hair);
            s.Rect((int)(cx - 38), 52, 76, 14, k.Hair);
            s.Circle(cx, 74, 36, k.Skin);   // the face in front of the hair
            s.Rect((int)(cx - 30), 60, 60, 10, k.Hair);
        }
        if (k.Cap)
        {
            // A cap worn the wrong way: the dome over the brow, the face in front of it.
            s.Circle(cx, 58, 42, k.CapColor);
            s.Circle(cx, 84, 33, k.Skin);
            s.Rect((int)(cx - 40), 50, 80, 6, k.CapColor.Scaled(0.75f));
        }
        // Eyes, or dark glasses.
        if (k.Shades)
        {
            s.Rect((int)(cx - 30), 70, 26, 12, new Color(16, 16, 20));
            s.Rect((int)(cx + 4), 70, 26, 12, new Color(16, 16, 20));
            s.Rect((int)(cx - 6), 73, 12, 3, new Color(16, 16, 20));
            s.Rect((int)(cx - 26), 72, 6, 3, new Color(120, 120, 140));
        }
        else
        {
            s.Circle(cx - 14, 76, 5, Color.White);
            s.Circle(cx + 14, 76, 5, Color.White);
            s.Circle(cx - 13, 77, 3, new Color(40, 30, 24));
            s.Circle(cx + 15, 77, 3, new Color(40, 30, 24));
            s.Line(cx - 22, 66, cx - 7, 64, 3, k.Hair.Scaled(0.9f));
            s.Line(cx + 7, 64, cx + 22, 66, 3, k.Hair.Scaled(0.9f));
        }
        // Nose and mouth; a beard under them.
        s.Line(cx, 80, cx - 3, 92, 3, k.Skin.Scaled(0.78f));
        if (k.Beard)
        {
            s.Circle(cx, 100, 22, k.Hair);
            s.Rect((int)(cx - 36), 84, 8, 16, k.Hair);
            s.Rect((int)(cx + 28), 84, 8, 16, k.Hair);
        }
        s.Line(cx - 10, 102, cx + 10, 102, 3, new Color(120, 60, 56));
        if (k.Moustache) s.Line(cx - 12, 96, cx + 12, 96, 3, k.Hair);
        s.Changed();
        return s;
    }

    const int I = 96;

    public static Sprite RifleIcon => Cached("rifle icon", () => Icon(s =>
    {
        var metal = new Color(60, 64, 70);
        s.Rect(10, 42, 62, 9, metal);          // body
        s.Rect(70, 45, 20, 4, metal);          // barrel
        s.Rect(14, 46, 16, 16, new Color(110, 72, 40));   // stock
        s.Line(44, 50, 40, 68, 7, metal);      // magazine
        s.Line(30, 50, 28, 60, 5, metal);      // grip
        s.Rect(36, 37, 14, 5, metal.Scaled(0.8f));        // sight
    }));

    public static Sprite PistolIcon => Cached("pistol icon", () => Icon(s =>
    {
        var metal = new Color(56, 58, 64);
        s.Rect(22, 34, 50, 12, metal);
        s.Line(32, 44, 26, 70, 11, new Color(70, 50, 36));
        s.Line(40, 48, 44, 56, 3, metal);
        s.Rect(66, 30, 5, 5, metal);
    }));

    public static Sprite SwordIcon => Cached("sword icon", () => Icon(s =>
    {
        s.Line(22, 74, 76, 20, 6, new Color(210, 214, 220));
        s.Line(18, 62, 34, 78, 5, new Color(200, 160, 60));
        s.Line(10, 86, 24, 72, 6, new Color(70, 40, 30));
    }));

    static Sprite Icon(Action<Sprite> draw)
    {
        var s = new Sprite("icon", I, I);
        s.Fill(Color.Clear);
        draw(s);
        s.Changed();
        return s;
    }
}
