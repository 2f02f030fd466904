namespace Tavrelo.Resources;

/// <summary>Resource roots; a value's name is also the root's folder on the device and on the server.</summary>
public enum EResDownloadDir
{
    ResourcesAsset = 0,
    ResourcesDisk = 1,
    ResourcesInternal = 2,
    Count = 3,
}
