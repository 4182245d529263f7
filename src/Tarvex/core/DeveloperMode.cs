/*
 * Shows a performance readout, switches work limits and wipes stored data, behind an opener that
 * counts taps. The stats method toggles a coroutine that measures frames over short waits, gathers
 * them until the refresh interval has passed and then writes one block of text to the label.
 * Doubleclick holds the counter that activates the panel's UI element.
 */
using System.Collections;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The hidden developer panel: frame-rate and memory readout, vertex limits, plain project copies, clearing all data.</summary>
public class DeveloperMode : Behaviour
{
    public Label? FPS;
    /// <summary>Seconds between two measuring steps.</summary>
    public float frequency = 0.5f;
    /// <summary>Seconds between two refreshes of the readout text.</summary>
    public float updateInterval = 1f;
    public Color tx_Color = Color.White;
    public StringBuilder? tx;
    public float lastInterval;
    public float frames;
    public float framesavtick;
    public float framesav;
    public int FramesPerSec { get; private set; }
    public bool fps_stats;

    public override void Start()
    {
        lastInterval = Time.RealtimeSinceStartup;
        frames = 0;
        framesav = 0;
        tx = new StringBuilder(200);
    }

    /// <summary>Starts or stops the readout.</summary>
    public void stats()
    {
        bool wasOn = fps_stats;
        fps_stats = !fps_stats;
        if (!wasOn) StartCoroutine(Readout());
        else
        {
            // Readout loops without end, so it has to be stopped from here; the label is emptied
            // afterwards or the last reading would stay on screen.
            StopAllCoroutines();
            if (FPS != null) FPS.Text = "";
        }
    }

    /// <summary>Lifts (true) or restores (false) the vertex limits of the mesh tools and uploads.</summary>
    public void GodMode(bool value)
    {
        if (value)
        {
            SculptEngine.MaxVertLimit = 100000;
            SculptEngine.MaxSubDivideVertLimit = 1000000000;
            FileTransferClient.MaxuploadVerts = 150000;
            AppMessages.showToast("God Mode ON");
        }
        else
        {
            // Writes fixed numbers, not the values found when the mode was turned on, so a changed
            // default limit must be repeated here.
            SculptEngine.MaxVertLimit = 40000;
            SculptEngine.MaxSubDivideVertLimit = 200000;
            FileTransferClient.MaxuploadVerts = 50000;
        }
    }

    public void DecryptData(bool value) => MainGui.decrypt = value;

    public void ClearAll()
    {
        Preferences.DeleteAll();
        Device.ClearDownloadCache();
        AppMessages.showToast("All Data Cleared");
    }

    IEnumerator Readout()
    {
        // Covers a readout started before Start has run; FillText relies on the builder being
        // there.
        tx ??= new StringBuilder(200);
        while (true)
        {
            int startFrames = Time.FrameCount;
            float startTime = Time.RealtimeSinceStartup;
            yield return new WaitForSecondsRealtime(frequency);
            int n = Time.FrameCount - startFrames;
            float t = Time.RealtimeSinceStartup - startTime;
            // Rate of this one wait only: 31 frames in 0.5 s give 62. A wait that measures no time
            // gives 0 instead of a division by zero.
            FramesPerSec = t > 0 ? (int)Math.Round(n / t, MidpointRounding.ToEven) : 0;
            frames += n;
            float now = Time.RealtimeSinceStartup;
            // Several waits may pass before a refresh, with their frames summed: 60 frames over
            // 1.2 s show as 50.
            if (now > lastInterval + updateInterval)
            {
                float fps = frames / (now - lastInterval);
                // Counted before FillText divides by it, so the divisor there is at least 1.
                framesavtick += 1;
                framesav += fps;
                FillText(fps);
                if (FPS != null) FPS.Text = tx.ToString();
                frames = 0;
                lastInterval = now;
            }
        }
    }

    void FillText(float fps)
    {
        var c = EngineCulture.Culture;
        tx!.Clear();
        // The floor on fps keeps a reading of 0 finite, at 100000000 ms. The average weighs each
        // refresh equally: readings of 60 and 50 give 55.
        tx.AppendFormat(c, "Time : {0} ms     Current FPS: {1}     AvgFPS: {2}", 1000f / MathF.Max(fps, 0.00001f), fps, framesav / framesavtick);
        tx.Append('\n');
        tx.AppendFormat(c, "GPU memory : {0}    Sys Memory : {1}", Device.GraphicsMemoryMB, Device.SystemMemoryMB);
        tx.Append('\n');
        tx.AppendFormat(c, "TotalAllocatedMemory : {0}mb", Device.AllocatedBytes / 1048576);
        tx.Append('\n');
        tx.AppendFormat(c, "TotalReservedMemory : {0}mb", Device.ReservedBytes / 1048576);
        tx.Append('\n');
        tx.AppendFormat(c, "TotalUnusedReservedMemory : {0}mb", Device.UnusedReservedBytes / 1048576);
    }
}

/// <summary>The hidden opener: every tenth tap shows "Developer mode enabled" and activates the developer panel.</summary>
public class Doubleclick : Behaviour
{
    public UIElement? Developer;
    public int tap;

    public void ManualTap()
    {
        int before = tap;
        tap++;
        // Nine taps already counted make this the tenth. Taps have no time limit, and the count
        // restarts at 0, so ten more are needed to show the panel again.
        if (before == 9)
        {
            tap = 0;
            AppMessages.showToast("Developer mode enabled");
            Developer?.SetActive(true);
        }
    }

    public void OnPointerClick(PointerEventData eventData) { }
}
