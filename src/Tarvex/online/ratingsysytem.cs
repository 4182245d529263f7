using Tarvex.Engine;

namespace Tarvex;

/// <summary>The star rating of the details view: choose one to five stars, send the vote once per item and device.</summary>
public class ratingsysytem : Behaviour
{
    /// <summary>The star toggles; the first five are used.</summary>
    public Toggle[] stars = [];
    /// <summary>Stars chosen, 0 for none.</summary>
    public int voted;
    /// <summary>The rating overlay; the first two are hidden after a submit.</summary>
    public UIElement[] panels = [];
    public MainGui? mg;

    /// <summary>Stars 1 to <paramref name="value"/> on, the others off.</summary>
    public void Rating(int value)
    {
        SetStars(0);
        Log.Info("buttob pressed");
        SetStars(value);
        voted = value;
    }

    public void Reset()
    {
        SetStars(0);
        voted = 0;
    }

    void SetStars(int on)
    {
        for (int i = 0; i < stars.Length && i < 5; i++) stars[i].SetValueWithoutNotify(i < on);
    }

    /// <summary>Sends the chosen stars for the item on show (nothing without a choice) and hides the overlay.</summary>
    public void submitRating()
    {
        if (voted > 0)
        {
            var m = mg ?? MainGui.Instance;
            if (m != null) m.vote(voted, MainGui.reference).Forget();
        }
        for (int i = 0; i < panels.Length && i < 2; i++) panels[i].SetActive(false);
    }
}
