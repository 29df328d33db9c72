/*
 * Names the states of an AssetOperation, which starts as Running and ends as Succeeded or Failed.
 */
namespace Tarvo.Platform.Assets;

public enum AssetOperationStatus
{
    Running,
    Succeeded,
    Failed,
}
