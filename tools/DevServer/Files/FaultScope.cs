/*
 * Selects which file server the faults checked by FileFaults.Applies may hit.
 */
namespace DevServer.Files;

public enum FaultScope
{
    Both,
    Cdn,
    Oss,
}
