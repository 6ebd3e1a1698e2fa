/*
 * Connects the sample's buttons to their actions when the component starts; each agree click
 * raises the counter and refreshes whichever controls are set.
 */
using Engine;
using Engine.Ui;

namespace UiSample;

/// <summary>Makes the sample interface answer: agreeing moves the bar on, closing quits.</summary>
public sealed class SampleController : Component
{
    public UiSlider? slider;
    public UiLabel? tips;
    public UiLabel? percent;
    public UiButton? agree;
    public UiButton? close;

    public int Clicks { get; private set; }

    protected override void OnStarted()
    {
        agree?.Clicked.AddListener(OnAgree);
        close?.Clicked.AddListener(AppInfo.Quit);
    }

    protected override void OnQuitting() => Log.Info("Sample quitting");

    private void OnAgree()
    {
        Clicks++;
        Log.Info($"Sample button clicked ({Clicks})");
        if (slider is not null)
        {
            // Capped at full, so 0.95 becomes 1 rather than 1.05; later clicks still count.
            slider.value = Math.Min(1, slider.value + 0.1f);
            // Reads the slider back, so the label shows the value it actually holds.
            percent?.text = $"{slider.value:P0}";
        }
        tips?.text = $"已点击 {Clicks} 次 · Clicked {Clicks} time{(Clicks == 1 ? "" : "s")}";
    }
}
