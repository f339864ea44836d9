using HaulPark.Fuzz;

namespace HaulPark.EndToEnd.Tests.Host;

/// <summary>
/// A short fuzz run on every test run: the level loader and the input-script parser over the
/// committed seed corpus and a few thousand deterministic mutations of it. Only the formats' own
/// refusals may come out; anything else fails with the input that caused it.
/// </summary>
public class FuzzCorpusTests
{
    private const int Mutations = 4000;

    [Theory]
    [InlineData("level")]
    [InlineData("script")]
    public async Task The_target_takes_its_seeds_and_their_mutations_without_a_fault(string name)
    {
        var target = FuzzTargets.ByName[name];
        var seeds = Corpus.Seeds(name);
        Assert.True(seeds.Count >= 3, $"the {name} corpus has {seeds.Count} seeds");
        var run = Task.Factory.StartNew(() =>
        {
            foreach (var seed in seeds) target(seed);
            var mutator = new Mutator(20_240_601);
            for (var i = 0; i < Mutations; i++)
            {
                var input = mutator.Mutate(seeds);
                try
                {
                    target(input);
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"mutation {i} faulted: {e.GetType().Name}: {e.Message}\ninput (base64): {Convert.ToBase64String(input)}", e);
                }
            }
        }, TaskCreationOptions.LongRunning);
        await run.WaitAsync(TimeSpan.FromMinutes(3));
    }
}
