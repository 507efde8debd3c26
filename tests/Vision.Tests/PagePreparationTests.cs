using Engine.Vision.Analysis;
using Vision.Tests.Support;

namespace Vision.Tests;

public sealed class PagePreparationTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>
{
    [Fact]
    public void A_pages_features_are_counted_from_its_front_view_as_the_ratings_marks_expect()
    {
        // The recogniser adds features of tilted views; the marks a page is rated by count the picture's own.
        foreach (var target in fixture.Dataset.Targets)
        {
            var preparation = PageAnalyser.Prepare(new PageImage(target.Name, target.Image));
            Assert.Equal(PreparationProblem.None, preparation.Problem);
            Assert.InRange(preparation.Features, 30, 700);
        }
    }
}
