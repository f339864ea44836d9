using HaulPark.Engine.Core;
using HaulPark.Engine.Rendering;
using HaulPark.Engine.Storage;
using HaulPark.Game.State;

namespace HaulPark.Game.Quality;

/// <summary>
/// Picks the graphics quality once per installation: on the first run it samples every fifth
/// frame's duration, 50 times, stores the average frame rate under "AvgFPS" and chooses Low,
/// Medium or High from it; every later run applies the stored rate at once and never measures again.
/// </summary>
public sealed class SetQuality : Component
{
    /// <summary>Sampling runs only when set.</summary>
    public bool checkFPS;
    public bool isSampling;
    public int samplesCounter;
    public int MaxSamples = 500;
    /// <summary>Sum of the sampled frame durations in seconds.</summary>
    public float totalFps;
    public int sampleGap;
    public int sampleGapCounter;
    public float finalFps;

    protected override void OnEnable()
    {
        if (Settings.HasKey(Keys.AvgFPS))
        {
            var n = (int)Settings.GetFloat(Keys.AvgFPS);
            ApplyLevel(n < 19 ? 0 : n < 25 ? 1 : 2);
        }
        else
        {
            isSampling = true;
        }
        totalFps = 0;
        finalFps = 0;
        samplesCounter = 0;
        MaxSamples = 50;
        sampleGap = 5;
        sampleGapCounter = 0;
    }

    protected override void Update()
    {
        if (!checkFPS || !isSampling) return;
        if (sampleGapCounter == sampleGap)
        {
            if (samplesCounter < MaxSamples)
            {
                totalFps += Time.DeltaTime;
                samplesCounter++;
                sampleGapCounter = 0;
            }
            else
            {
                isSampling = false;
                finalFps = 1f / (totalFps / samplesCounter);
                Settings.SetFloat(Keys.AvgFPS, finalFps);
                SetQualitySetting(finalFps);
            }
        }
        sampleGapCounter++;
    }

    /// <summary>Low up to 18 fps, Medium below 25, High from 25.</summary>
    public void SetQualitySetting(float fps) => ApplyLevel(fps <= 18f ? 0 : fps < 25f ? 1 : 2);

    private static void ApplyLevel(int level) => QualitySettings.Of(Runtime.Current).SetQualityLevel(level);
}
