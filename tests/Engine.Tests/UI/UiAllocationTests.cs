/*
 * Measures the bytes allocated by a running UI scene once it is warm. The measured function builds
 * twelve cards with sliced and filled images, shadowed labels, icons and buttons, and adds a score
 * text that Counter rewrites in its update. Run then plays frames with a dragging finger and a
 * moving mouse: first to warm up, then between two readings of the thread's allocation counter.
 * The least result over the attempts must be zero.
 */
#nullable enable
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

/// <summary>A warm display of about sixty elements allocates nothing per frame, with a text rewritten every frame and pointers moving.</summary>
public class UiAllocationTests
{
    /// <summary>
    /// Formats the score into one reused buffer and passes it on as a span, so no string is made.
    /// The prefix takes 7 characters and an int at most 11, which fits in 32.
    /// </summary>
    private sealed class Counter : Component
    {
        public Text target = null!;
        private readonly char[] buf = new char[32];
        private int n;

        protected internal override void OnUpdate()
        {
            n++;
            "SCORE  ".AsSpan().CopyTo(buf);
            n.TryFormat(buf.AsSpan(7), out int written);
            target.SetText(buf.AsSpan(0, 7 + written));
        }
    }

    [Fact]
    public void AWarmCanvasAllocatesNothingPerFrame()
    {
        long least = Steady.LeastAllocated(() =>
        {
            var s = new UiScene(1280, 720);
            var sheet = UiScene.Sheet(64, 64, new Vector4(20, 20, 20, 20));
            Text? score = null;
            for (int i = 0; i < 12; i++)
            {
                var card = s.Box("Card", new Vector2(100 + i * 140, 800), new Vector2(130, 120));
                card.sprite = sheet;
                card.type = ImageType.Sliced;
                var fill = s.Add<Image>("Fill", card.Rect, Vector2.Zero, Vector2.Zero, new Vector2(130, 20));
                fill.sprite = sheet;
                fill.type = ImageType.Filled;
                fill.fillAmount = 0.4f;
                var label = s.Add<Text>("Label", card.Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 40));
                // Even cards use rich text with size and colour tags and odd ones plain text, so
                // both ways of laying out a label are measured.
                label.text = i % 2 == 0 ? "12<size=26><color=#9EA9B8>  / ∞</color></size>" : "TAVRO · x3";
                label.richText = i % 2 == 0;
                label.fontSize = 26;
                label.alignment = TextAnchor.MiddleCentre;
                label.Owner.AddComponent<Shadow>();
                var icon = s.Add<Image>("Icon", card.Rect, new Vector2(0, 1), new Vector2(5, -5), new Vector2(30, 30));
                icon.sprite = sheet;
                icon.preserveAspect = true;
                var button = s.Box("Button", new Vector2(100 + i * 140, 300), new Vector2(120, 60));
                button.Owner.AddComponent<Button>().Clicked += () => { };
                score ??= label;
            }
            var counterText = s.Add<Text>("Score", null, new Vector2(1, 1), new Vector2(-28, -100), new Vector2(360, 34));
            counterText.alignment = TextAnchor.UpperRight;
            s.Rt.Scene.CreateObject("Counter").AddComponent<Counter>().target = counterText;
            // The finger goes down once and is not lifted, so the moves in Run are a drag that
            // began on the first button.
            s.Input.Down(0, s.Screen(new Vector2(100, 300)));
            s.Input.Hover(s.Screen(new Vector2(500, 500)));
            // The second call goes on from frame 200, so the pointers follow one path with no jump
            // where the measurement starts.
            void Run(int frames, int from)
            {
                for (int f = from; f < from + frames; f++)
                {
                    // A finger drags across the buttons (in and out of them), the mouse wanders.
                    s.Input.Move(0, s.Screen(new Vector2(100 + (f * 13) % 1600, 300)));
                    s.Input.Hover(s.Screen(new Vector2(200 + (f * 7) % 1500, 300 + (f % 3) * 10)));
                    s.Frame();
                }
            }
            // These frames let buffers grow to their working size and bring the score to three
            // digits, which it keeps while being measured.
            Run(200, 0);
            Assert.True(s.Ui.Count > 80); // the scene does draw: cards sliced, texts in runs with shadows
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(120, 200);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, least);
    }
}
