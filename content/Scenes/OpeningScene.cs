// content/Scenes: the scene builders outside the city: ShellScenes (splash, menus, loading), OpeningScene
// (this file), Arena (the fight yard) with ArenaSam (Sam as the yard arms him).
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>The prologue: Sam's phone rings in the night; it is Jemmy, who knows who killed his brother.</summary>
public static class OpeningScene
{
    static readonly (Func<Sprite> picture, string text)[] pages =
    {
        (() => Pictures.Room, "Three in the morning. The fan turns. Nobody calls Sam at this hour, not since the funeral.\r\n\"Sam? It's Jemmy. Don't hang up.\""),
        (() => Pictures.Alley, "\"Your brother didn't fall off that roof. He owed money to the wrong man, and the man sent his boys.\"\r\n\"I can't say more on the phone. Meet me in town, by the diner.\""),
        (() => Pictures.Docks, "Sam knows the name Jemmy won't say. Everybody in this small city does.\r\nHe takes his jacket and his brother's keys. Tonight, someone answers for it."),
    };

    public static void Build(Scene scene)
    {
        var audio = new SceneObject("Audio");
        var fanObject = new SceneObject("Fan", audio);
        var ringObject = new SceneObject("Phone", audio);
        var fan = fanObject.AddComponent<AudioSource>();
        var ring = ringObject.AddComponent<AudioSource>();
        fan.volume = 0.5f;
        ring.volume = 0.8f;

        var canvas = UiKit.Canvas("Canvas");
        UiKit.Backdrop(canvas, "Room", Color.White, Pictures.Room);

        var pageObjects = new SceneObject[pages.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            var page = UiKit.Stretch(canvas, $"Page{i + 1}");
            UiKit.Backdrop(page, "Picture", Color.White, pages[i].picture());
            var box = UiKit.Box(page, "TextBox", Anchor.Bottom, new(0, -110), new(1080, 170), UiKit.Panel, 16).Object;
            UiKit.Fill(box, "Text", pages[i].text, 28, TextAlign.Left, inset: 24);
            page.SetActive(false);
            pageObjects[i] = page;
        }

        var manager = new SceneObject("SoundManager").AddComponent<SoundManager>();

        // Answering: the whole screen is the control, with the ringing phone at its heart.
        var answer = UiKit.Stretch(canvas, "TapToAnswer");
        answer.AddComponent<Image>().color = new Color(0, 0, 0, 90);
        var answerButton = answer.AddComponent<Button>();
        answerButton.Clicked.Add(manager.PhoneAns);
        Keys(answer, answerButton);
        UiKit.Label(answer, "Caller", "Incoming call: Jemmy", Anchor.Center, new(0, -40), new(800, 70), 46, style: FontStyle.Bold);
        UiKit.Label(answer, "Hint", "Tap to answer", Anchor.Center, new(0, 30), new(800, 50), 30, color: UiKit.Accent);

        // Continuing: a tap anywhere, Space or Enter; the button in the corner only shows the way.
        var next = UiKit.Stretch(canvas, "TapToContinue");
        next.AddComponent<Image>().color = Color.Clear;
        var nextButton = next.AddComponent<Button>();
        nextButton.Clicked.Add(manager.Dialogues);
        Keys(next, nextButton);
        var face = UiKit.Button(next, "Hint", "Tap to continue  ›", Anchor.BottomRight, new(-40, -20), new(300, 56));
        face.Enabled = false;   // the whole screen takes the tap
        next.SetActive(false);
        UiKit.Button(canvas, "Skip", "Skip", Anchor.TopRight, new(-30, 30), new(140, 50), manager.Skip);

        manager.audioSourceFan = fan;
        manager.audioSourceRing = ring;
        manager.audioClip1 = SoundBank.FanHum;
        manager.audioClip2 = SoundBank.PhoneRing;
        manager.TapToAnswer = answer;
        manager.openingScenceDialogues = pageObjects;
        manager.TapToContinue = next;
    }

    static void Keys(SceneObject o, Button b)
    {
        var k = o.AddComponent<ButtonKey>();
        k.key = Key.Space; k.otherKey = Key.Enter; k.button = b;
    }
}
