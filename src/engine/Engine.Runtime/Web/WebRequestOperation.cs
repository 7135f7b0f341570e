namespace Engine;

/// <summary>A sent <see cref="WebRequest"/>, done on the frame its request completes. A routine can yield it.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void SetProgress(float progress) => Progress = progress;

    internal void Finish() => Complete();
}
