using System.Collections;
using Engine.Objects;
using Engine.Routines;
using Engine.Web;

namespace Integration.Tests.Support;

/// <summary>A behaviour whose routines make requests through its own <c>Web</c> accessor, as app behaviours do.</summary>
public sealed class Downloader : Behaviour
{
    /// <summary>The request of the routine that runs or ran last.</summary>
    public WebRequest? Request;

    /// <summary>The download progress the routine saw, one sample per frame.</summary>
    public readonly List<float> Samples = [];

    public bool CleanedUp;
    public string? Text;
    public int ResumedInFrame = -1;
    public int SawDoneInFrame = -1;

    /// <summary>Downloads into <paramref name="file"/>, sampling the progress every frame until done.</summary>
    public Routine Download(string url, string file) => StartRoutine(DownloadSteps(url, file));

    /// <summary>Yields the send and reads the body as text once it is back.</summary>
    public Routine Fetch(string url) => StartRoutine(FetchSteps(url));

    protected override void Update()
    {
        if (SawDoneInFrame < 0 && Request is { IsDone: true })
        {
            SawDoneInFrame = Time.FrameCount;
        }
    }

    private IEnumerator DownloadSteps(string url, string file)
    {
        var request = Web.Get(url);
        try
        {
            request.DownloadHandler = new DownloadHandlerFile(file);
            Request = request;
            var operation = request.Send();
            while (!operation.IsDone)
            {
                Samples.Add(request.DownloadProgress);
                yield return null;
            }

            Samples.Add(request.DownloadProgress);
        }
        finally
        {
            request.Dispose();
            CleanedUp = true;
        }
    }

    private IEnumerator FetchSteps(string url)
    {
        using var request = Web.Get(url);
        Request = request;
        yield return request.Send();
        ResumedInFrame = Time.FrameCount;
        Text = ((DownloadHandlerBuffer)request.DownloadHandler!).Text;
    }
}
