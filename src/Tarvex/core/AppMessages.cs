using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// User feedback: toasts, log-console rows, the busy spinner and the download progress bar. The static operations
/// work on the scene objects the component publishes at wake-up. Main thread only.
/// </summary>
public class AppMessages : Behaviour
{
    public static AppMessages? Instance;
    /// <summary>Parent of the log console's rows.</summary>
    public static UIElement? scrollContent_Static;
    /// <summary>Row template copied for each log line.</summary>
    public static Label? myText_Static;
    /// <summary>The busy spinner; shown while its <see cref="Panel.Open"/> is true.</summary>
    public static Panel? radialspin;
    /// <summary>The toast panel; its canvas-group alpha shows or hides it.</summary>
    public static UIElement? ToastObject;
    public static Label? staticmyToast;
    /// <summary>A toast waits to be shown by the next late step.</summary>
    public static bool remotetrigger;

    // Scene values.
    public UIElement? scrollContent;
    public Label? myText;
    public Panel? radial;
    public UIElement? toast;
    public Label? myToast;
    public Slider? progress;
    public Label? valuePercentage;

    Coroutine? _toastRoutine;

    public override void Awake() => Publish();

    /// <summary>The scene builder sets the widgets after the wake-up step; the start step publishes them again.</summary>
    public override void Start() => Publish();

    void Publish()
    {
        Instance = this;
        scrollContent_Static = scrollContent;
        myText_Static = myText;
        radialspin = radial;
        ToastObject = toast;
        staticmyToast = myToast;
    }

    /// <summary>Shows <paramref name="text"/> as a toast from the next late step on; <paramref name="stat"/> is ignored.</summary>
    public static void showToast(string text, int stat) => showToast(text);

    /// <summary>Toasts shown since start (tests count them).</summary>
    internal static int ToastsShown;

    public static void showToast(string text)
    {
        ToastsShown++;
        if (staticmyToast != null) staticmyToast.Text = text;
        myLog(text);
        remotetrigger = true;
    }

    public static void myLog(string text) => MyDebug(text);

    /// <summary>Toasts a picture refused for its size (the decode error names it); false for any other failure.</summary>
    public static bool PictureRefused(string file, string? error)
    {
        if (!ImageCodec.IsSizeError(error)) return false;
        showToast("Picture too large: " + file + " (" + error + ")");
        return true;
    }

    /// <summary>Adds a console row (and in debug builds an engine log line).</summary>
    public static void MyDebug(string text)
    {
        Log.Debug(text);
        if (myText_Static == null || scrollContent_Static == null) return;
        var row = myText_Static.Clone<Label>(scrollContent_Static);
        row.SetActive(true);
        row.Text = text;
    }

    public static void showProgressDialog(string title, string message) => SetSpinner(true);

    public static void showProgressLoaderDialog(string title, string message)
    {
        SetSpinner(true);
        var bar = Instance?.progress;
        bar?.SetActive(true);
        if (Instance?.valuePercentage != null) Instance.valuePercentage.Text = "0";
    }

    public static void hideDialog() => SetSpinner(false);

    public static void hideProgressDialog()
    {
        SetSpinner(false);
        Instance?.progress?.SetActive(false);
        if (Instance?.valuePercentage != null) Instance.valuePercentage.Text = "0";
    }

    /// <summary>Writes a progress fraction (0..1) into the bar and its "P1" percentage text.</summary>
    public static void SetProgress(float fraction)
    {
        if (Instance?.progress != null) Instance.progress.Value = fraction;
        if (Instance?.valuePercentage != null) Instance.valuePercentage.Text = fraction.ToString("P1", EngineCulture.Culture);
    }

    static void SetSpinner(bool open)
    {
        if (radialspin != null) radialspin.Open = open;
    }

    /// <summary>Seconds a toast text shows: 2 for up to two space-separated pieces, else 2 + 0.1 per piece.</summary>
    public static float ToastSeconds(string text)
    {
        int n = 1;
        foreach (char c in text) if (c == ' ') n++;
        return n <= 2 ? 2f : 2f + 0.1f * n;
    }

    public override void LateUpdate()
    {
        // A damaged settings file or a skipped setting is told once a run.
        if (Preferences.TakeNotice() is { } notice) showToast(notice);
        if (!remotetrigger) return;
        remotetrigger = false;
        // A new toast cancels the running one, so the earlier timer cannot hide the new text early.
        if (_toastRoutine != null) StopCoroutine(_toastRoutine);
        _toastRoutine = StartCoroutine(ToastRoutine());
    }

    IEnumerator ToastRoutine()
    {
        float seconds = ToastSeconds(staticmyToast?.Text ?? "");
        SetToastAlpha(1f);
        yield return new WaitForSeconds(seconds);
        SetToastAlpha(0f);
        _toastRoutine = null;
    }

    static void SetToastAlpha(float a)
    {
        if (ToastObject == null) return;
        var group = ToastObject.GetOrAddCanvasGroup();
        group.Alpha = a;
        group.BlocksRaycasts = a > 0;
    }

    public static void ResetStatics()
    {
        Instance = null; scrollContent_Static = null; myText_Static = null; radialspin = null;
        ToastObject = null; staticmyToast = null; remotetrigger = false; ToastsShown = 0;
    }
}
