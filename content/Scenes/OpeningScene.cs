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
        answer.AddComponent<Button>().Clicked.Add(manager.PhoneAns);
        UiKit.Label(answer, "Caller", "Incoming call: Jemmy", Anchor.Center, new(0, -40), new(800, 70), 46, style: FontStyle.Bold);
        UiKit.Label(answer, "Hint", "Tap to answer", Anchor.Center, new(0, 30), new(800, 50), 30, color: UiKit.Accent);

        var next = UiKit.Button(canvas, "TapToContinue", "Tap to continue  ›", Anchor.BottomRight, new(-40, -20), new(300, 56), manager.Dialogues);
        next.Object.SetActive(false);
        UiKit.Button(canvas, "Skip", "Skip", Anchor.TopRight, new(-30, 30), new(140, 50), manager.Skip);

        manager.audioSourceFan = fan;
        manager.audioSourceRing = ring;
        manager.audioClip1 = SoundBank.FanHum;
        manager.audioClip2 = SoundBank.PhoneRing;
        manager.TapToAnswer = answer;
        manager.openingScenceDialogues = pageObjects;
        manager.TapToContinue = next.Object;
    }
}
