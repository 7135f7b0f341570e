/*
 * Signature for a handler that receives a manifest entry and returns nothing.
 */
using Quillmoor.AppUpdaterLib.Runtime.Manifests;

namespace Quillmoor.AppUpdaterLib.Runtime.Download;

public delegate void FileStartDownload(FileDesc handle);
