namespace PageLens.Module.sync;

/// <summary>Counts the downloads of one set and reports once, when the last has ended: all arrived, or not.</summary>
internal sealed class DownloadSet(int count, Action? allSucceeded, Action anyFailed)
{
    private int _left = count;
    private bool _failed;

    public void Done(bool ok)
    {
        _failed |= !ok;
        if (--_left > 0)
        {
            return;
        }

        if (_failed)
        {
            anyFailed();
        }
        else
        {
            allSucceeded?.Invoke();
        }
    }
}
