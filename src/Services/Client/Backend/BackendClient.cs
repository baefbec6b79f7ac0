using System.Net.Sockets;
using System.Text.Json;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Services.Backend.Client;

/// <summary>
/// The game's road to the backend. Every call returns at once and later runs exactly one of its two
/// callbacks on the main thread (through the main-thread queue): the reply, or an error record.
/// Nothing is thrown; a call that takes longer than the time-out reports that as its error. Either
/// callback may be null. The client holds the session ticket of the last login.
/// </summary>
public sealed partial class BackendClient
{
    readonly IBackendTransport transport;
    readonly MainThreadQueue mainThread;

    public BackendClient(IBackendTransport transport, MainThreadQueue mainThread, TimeSpan? timeout = null)
    {
        this.transport = transport;
        this.mainThread = mainThread;
        Timeout = timeout ?? TimeSpan.FromSeconds(15);
    }

    /// <summary>How long a request may take before its error callback gets 1506.</summary>
    public TimeSpan Timeout { get; set; }
    public string? SessionTicket { get; private set; }
    public string? PlayerId { get; private set; }
    public DateTimeOffset? TicketExpires { get; private set; }
    public bool HasSession => SessionTicket != null;

    /// <summary>Forgets the session; replies to requests already sent still arrive.</summary>
    public void InvalidateSession()
    {
        SessionTicket = null;
        PlayerId = null;
        TicketExpires = null;
    }

    /// <summary>Uses a ticket obtained elsewhere (a server acting for a player it has checked).</summary>
    public void UseSession(string playerId, string ticket)
    {
        PlayerId = playerId;
        SessionTicket = ticket;
    }

    void Login<TRequest>(TRequest request, Action<LoginResult>? result, Action<BackendError>? error) where TRequest : IBackendRequest<TRequest> =>
        Call<TRequest, LoginResult>(request, login =>
        {
            SessionTicket = login.SessionTicket;
            PlayerId = login.PlayerId;
            TicketExpires = login.TicketExpires;
        }, result, error);

    void Call<TRequest, T>(TRequest request, Action<T>? result, Action<BackendError>? error) where TRequest : IBackendRequest<TRequest> =>
        Call(request, null, result, error);

    void Call<TRequest, T>(TRequest request, Action<T>? apply, Action<T>? result, Action<BackendError>? error) where TRequest : IBackendRequest<TRequest>
    {
        string? ticket = SessionTicket;
        if (TRequest.NeedsSession && ticket == null)
        {
            Deliver(default, new BackendError(BackendErrorCode.NotAuthenticated, "Not logged in"), apply, result, error);
            return;
        }
        _ = Send(TRequest.Operation, ticket, BackendRequest.Encode(request), Timeout, apply, result, error);
    }

    // Started on the caller's thread without a hop to the pool: a transport never blocks its caller
    // (the in-process one hands the work to the pool from any other thread), so a hop only adds a wait.
    async Task Send<T>(string operation, string? ticket, byte[] body, TimeSpan timeout, Action<T>? apply, Action<T>? result, Action<BackendError>? error)
    {
        T? value = default;
        BackendError? failure;
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            // Waiting on the token, not a second timer: the time-out holds even for a transport that ignores it.
            var response = await transport.SendAsync(operation, ticket, body, cancel.Token).WaitAsync(cancel.Token).ConfigureAwait(false);
            failure = response.Error;
            if (failure == null)
            {
                value = JsonSerializer.Deserialize<T>(response.Data ?? "null"u8.ToArray(), BackendJson.Options);
                if (value == null) failure = new BackendError(BackendErrorCode.InternalError, "The backend sent an empty reply to " + operation);
            }
        }
        catch (Exception e) when (e is TimeoutException || (e is OperationCanceledException && cancel.IsCancellationRequested))
        {
            failure = new BackendError(BackendErrorCode.RequestTimedOut, operation + " timed out after " + timeout.TotalSeconds + " s");
        }
        catch (Exception e) when (e is HttpRequestException or SocketException or IOException)
        {
            failure = new BackendError(BackendErrorCode.ConnectionFailed, "The backend cannot be reached: " + e.Message);
        }
        catch (JsonException)
        {
            failure = new BackendError(BackendErrorCode.InternalError, "The backend's reply to " + operation + " is not readable");
        }
        catch (Exception e)
        {
            Log.Error("BackendClient: " + operation + " failed: " + e);
            failure = new BackendError(BackendErrorCode.InternalError, operation + " failed: " + e.Message);
        }
        Deliver(value, failure, apply, result, error);
    }

    void Deliver<T>(T? value, BackendError? failure, Action<T>? apply, Action<T>? result, Action<BackendError>? error)
    {
        mainThread.Post(() =>
        {
            if (failure != null)
            {
                error?.Invoke(failure);
                return;
            }
            apply?.Invoke(value!);
            result?.Invoke(value!);
        });
    }
}
