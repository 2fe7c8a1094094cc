using System.Diagnostics;
using Engine;

namespace Data;

/// <summary>
/// The on-screen message overlay. <see cref="DisplayMessage"/> queues a short text from any thread, whether
/// or not an overlay exists; in each GUI pass every overlay component draws each queued text for two seconds
/// as a full-width band near the bottom of the screen, newest lowest, and removes what has expired. The
/// queue and its settings are process-wide, shared by all overlay components; one lock guards the queue,
/// and a GUI pass holds it until it has drawn every message.
/// <para>
/// Ages are measured on a monotonic clock: real time, independent of the time scale and of changes to the
/// wall clock.
/// </para>
/// </summary>
public sealed class TextDisplayerRoomText : Component
{
    /// <summary>Queued messages, oldest first; created empty at first use, never bounded.</summary>
    private static readonly List<Message> messages = new();

    private static readonly object lockObject = new();

    /// <summary>Seconds a message lives.</summary>
    private static readonly float displayDuration = 2.0f;

    /// <summary>Seconds of the scale-in; also the divisor of the opacity term.</summary>
    private static readonly float fadeDuration = 0.5f;

    /// <summary>Created with the component; only its font size is used: the base font size of every label, the
    /// screen height when the overlay was created times 0.04.</summary>
    private readonly GuiStyle guiStyle = new();

    /// <summary>Where the bands are drawn: the world's GUI unless set before the component is created (the base
    /// font size is taken from the drawer's screen height then).</summary>
    public IMessageDrawer? Drawer { get; set; }

    internal int BaseFontSize => guiStyle.FontSize;

    /// <summary>The queued texts, oldest first.</summary>
    internal static string[] QueuedTexts
    {
        get
        {
            lock (lockObject)
            {
                return messages.Select(m => m.Text).ToArray();
            }
        }
    }

    /// <summary>Queues one message; callable from any thread.</summary>
    public static void DisplayMessage(string newMessage) => Queue(newMessage, Now());

    /// <summary>Queues a message as if queued at <paramref name="startTime"/> (seconds of <see cref="Now"/>).</summary>
    internal static void Queue(string text, double startTime)
    {
        lock (lockObject)
        {
            messages.Add(new Message(text, startTime) { Scale = 1.2f });
        }
    }

    /// <summary>Seconds on the overlay's monotonic clock.</summary>
    internal static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    internal static void ClearQueueForTests()
    {
        lock (lockObject)
        {
            messages.Clear();
        }
    }

    /// <summary>Lays out and draws the queue as at <paramref name="now"/>; removes expired messages.</summary>
    internal void DrawMessages(double now)
    {
        lock (lockObject)
        {
            int count = messages.Count;
            if (count == 0)
            {
                return;
            }

            float stack = 0;
            for (int i = count - 1; i >= 0; i--)
            {
                var message = messages[i];
                double age = now - message.StartTime;
                message.Alpha = Math.Clamp((displayDuration - (float)Math.Min(age, fadeDuration)) / fadeDuration, 0f, 1f);
                message.Scale = 1.2f - (0.2f * (float)Math.Clamp(age / fadeDuration, 0.0, 1.0));
                if (age > displayDuration)
                {
                    messages.RemoveAt(i);
                    continue;
                }

                var drawer = Drawer!;
                int width = drawer.ScreenWidth;
                int height = drawer.ScreenHeight;
                var band = new MessageBand(
                    message.Text,
                    new ScreenRect(0, height - 320 - stack + (10 * i), width, 120),
                    new Color(0, 0, 0, 0.5f),
                    new ScreenRect(0, height - 300 - stack + (10 * i), width, 100),
                    new Color(1, 1, 1, message.Alpha),
                    (int)(message.Scale * guiStyle.FontSize));
                drawer.DrawBand(band);
                stack += 120;
            }
        }
    }

    protected override void OnCreate()
    {
        Drawer ??= new GuiMessageDrawer(World);
        guiStyle.FontSize = (int)(Drawer.ScreenHeight * 0.04f);
    }

    protected override void OnGuiPass() => DrawMessages(Now());

    private sealed class Message
    {
        public Message(string text, double startTime)
        {
            Text = text;
            StartTime = startTime;
        }

        public string Text { get; }

        public double StartTime { get; }

        /// <summary>Opacity of the label, written in every GUI pass; 0 until the first.</summary>
        public float Alpha { get; set; }

        /// <summary>Factor on the base font size, recomputed in every GUI pass.</summary>
        public float Scale { get; set; } = 3.0f;
    }
}
