using PageLens.Engine;
using PageLens.Tracking.Datasets;

namespace PageLens.Tracking;

/// <summary>A dataset load running on a worker thread; a routine yields on it, then applies it.</summary>
public sealed class DatasetLoadOperation : IPendingOperation
{
    private readonly DataSet _target;
    private readonly string _path;
    private LoadedDataset? _loaded;
    private Exception? _error;
    private volatile bool _done;
    private bool? _applied;

    internal DatasetLoadOperation(DataSet target, string path, Func<LoadedDataset?>? load)
    {
        _target = target;
        _path = path;
        if (load is null)
        {
            _done = true;
            return;
        }

        Task.Run(() =>
        {
            try
            {
                _loaded = load();
            }
            catch (Exception e)
            {
                _error = e;
            }
            finally
            {
                _done = true;
            }
        });
    }

    public bool IsDone => _done;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>
    /// On the frame thread, once done: hands the dataset to its <see cref="DataSet"/> and answers
    /// whether it loaded (false with a log line saying why). Later calls answer the same.
    /// </summary>
    public bool Apply()
    {
        if (_applied is { } done)
        {
            return done;
        }

        if (!IsDone)
        {
            throw new InvalidOperationException("the dataset is still loading: yield on the operation first");
        }

        if (_error is not null and not DatasetLoadException)
        {
            // Only the loader's own refusals are expected; anything else is a fault to see, not a message.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(_error).Throw();
        }

        _applied = _target.Apply(_path, _loaded, _error);
        return _applied.Value;
    }
}
