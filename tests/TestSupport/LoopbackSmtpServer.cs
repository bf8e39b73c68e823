using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.IO.Pipelines;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.ComponentModel;
using SmtpServer.IO;
using SmtpServer.Net;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace TestSupport;

/// <summary>How the loopback SMTP server misbehaves, if at all.</summary>
public enum SmtpServerFault
{
    /// <summary>STARTTLS with the trusted test certificate, then a login with the expected account.</summary>
    None,

    /// <summary>No STARTTLS in the reply to EHLO; a login would be accepted in clear if a client tried.</summary>
    NoStartTls,

    /// <summary>Every login is refused (535).</summary>
    RejectLogin,

    /// <summary>Accepts the connection and never sends a greeting.</summary>
    StallAfterConnect,

    /// <summary>STARTTLS with a certificate issued by another authority than <see cref="LoopbackSmtpServer.TrustedRoot"/>.</summary>
    UntrustedCertificate,

    /// <summary>STARTTLS with a certificate from the trusted authority, but for another host than <see cref="LoopbackSmtpServer.Host"/>.</summary>
    WrongHostName,
}

/// <summary>A real SMTP server on 127.0.0.1 with STARTTLS and login, bound to a free port, that keeps what it received.</summary>
/// <remarks>Clients trust <see cref="TrustedRoot"/> for their own connection only and connect to <see cref="Host"/> with the name check on.</remarks>
public sealed class LoopbackSmtpServer : IDisposable
{
    public const string Host = "127.0.0.1";
    public const string Account = "reports@loopback.test";
    public const string Password = "loopback-test-password";

    private static readonly TimeSpan s_startLimit = TimeSpan.FromSeconds(10);

    private readonly TestCertificates _certificates;
    private readonly TestCertificates? _otherAuthority;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<MimeMessage> _messages = new();
    private readonly ConcurrentQueue<string> _commands = new();
    private readonly TcpListener? _staller;
    private readonly ConcurrentBag<TcpClient> _stalled = [];
    private readonly Task _run;

    private LoopbackSmtpServer(SmtpServerFault fault)
    {
        Fault = fault;
        _certificates = TestCertificates.Create(serverHost: fault == SmtpServerFault.WrongHostName ? "elsewhere.test" : null);
        if (fault == SmtpServerFault.StallAfterConnect)
        {
            _staller = new TcpListener(IPAddress.Loopback, 0);
            _staller.Start();
            Port = ((IPEndPoint)_staller.LocalEndpoint).Port;
            _run = Task.Run(() => HoldConnectionsAsync(_staller));
            return;
        }
        if (fault == SmtpServerFault.UntrustedCertificate)
        {
            _otherAuthority = TestCertificates.Create("Another Test CA");
        }
        var certificate = (_otherAuthority ?? _certificates).Server;
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(endpoint =>
            {
                endpoint.Endpoint(new IPEndPoint(IPAddress.Loopback, 0)).AuthenticationRequired(true);
                if (fault == SmtpServerFault.NoStartTls)
                {
                    endpoint.AllowUnsecureAuthentication(true);
                }
                else
                {
                    endpoint.Certificate(certificate).AllowUnsecureAuthentication(false);
                }
            })
            .Build();
        var listeners = new CancellableListeners();
        var bound = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        listeners.EndpointStarted += (_, e) => bound.TrySetResult(((IPEndPoint)e.LocalEndPoint).Port);
        var services = new ServiceProvider();
        services.Add(listeners);
        services.Add(new Store(_messages));
        services.Add(new DelegatingUserAuthenticator((user, password) =>
        {
            _commands.Enqueue("LOGIN " + user);
            return fault != SmtpServerFault.RejectLogin && user == Account && password == Password;
        }));
        var server = new SmtpServer.SmtpServer(options, services);
        server.SessionCreated += (_, e) => e.Context.CommandExecuting += (_, c) => _commands.Enqueue(c.Command.Name);
        // On the pool: a test's engine context is only drained by its steps, and the server must not wait for them.
        _run = Task.Run(() => server.StartAsync(_stop.Token));
        if (!bound.Task.Wait(s_startLimit))
        {
            throw new TimeoutException("The loopback SMTP server did not start listening.");
        }
        Port = bound.Task.Result;
    }

    public SmtpServerFault Fault { get; }

    public int Port { get; }

    /// <summary>The root the client should trust; for <see cref="SmtpServerFault.UntrustedCertificate"/> not the one that issued the server's certificate.</summary>
    public X509Certificate2 TrustedRoot => _certificates.Root;

    /// <summary>The messages accepted so far, parsed.</summary>
    public IReadOnlyList<MimeMessage> Messages => [.. _messages];

    /// <summary>The command names the server executed (EHLO, STARTTLS, AUTH, MAIL, ...) and "LOGIN account" per login check, in order.</summary>
    public IReadOnlyList<string> Commands => [.. _commands];

    public static LoopbackSmtpServer Start(SmtpServerFault fault = SmtpServerFault.None) => new(fault);

    public void Dispose()
    {
        _stop.Cancel();
        _staller?.Stop();
        foreach (var client in _stalled)
        {
            client.Dispose();
        }
        try
        {
            _run.Wait(s_startLimit);
        }
        catch (AggregateException)
        {
            // Shut down by cancellation.
        }
        _certificates.Dispose();
        _otherAuthority?.Dispose();
        _stop.Dispose();
    }

    private async Task HoldConnectionsAsync(TcpListener listener)
    {
        try
        {
            while (true)
            {
                _stalled.Add(await listener.AcceptTcpClientAsync(_stop.Token));
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Listeners whose accept ends cleanly when the server stops, leaving no faulted task behind.</summary>
    private sealed class CancellableListeners : EndpointListenerFactory
    {
        public override IEndpointListener CreateListener(IEndpointDefinition endpointDefinition)
        {
            var tcp = new TcpListener(endpointDefinition.Endpoint);
            tcp.Start();
            var started = new EndpointEventArgs(endpointDefinition, tcp.LocalEndpoint);
            OnEndpointStarted(started);
            return new Listener(tcp, () => OnEndpointStopped(started));
        }
    }

    /// <summary>Accepts with the socket's own cancellation; the library's listener leaves an abandoned faulted task when stopped.</summary>
    private sealed class Listener(TcpListener tcp, Action stopped) : IEndpointListener
    {
        public async Task<ISecurableDuplexPipe> GetPipeAsync(ISessionContext context, CancellationToken cancellationToken)
        {
            var socket = await tcp.AcceptSocketAsync(cancellationToken);
            context.Properties[EndpointListener.LocalEndPointKey] = socket.LocalEndPoint!;
            context.Properties[EndpointListener.RemoteEndPointKey] = socket.RemoteEndPoint!;
            return new Pipe(new NetworkStream(socket, ownsSocket: true));
        }

        public void Dispose()
        {
            tcp.Stop();
            stopped();
        }
    }

    /// <summary>A connection's reader and writer, replaced by TLS ones on STARTTLS.</summary>
    private sealed class Pipe : ISecurableDuplexPipe
    {
        private Stream _stream;

        public Pipe(Stream stream)
        {
            _stream = stream;
            Input = PipeReader.Create(stream, new StreamPipeReaderOptions(leaveOpen: true));
            Output = PipeWriter.Create(stream, new StreamPipeWriterOptions(leaveOpen: true));
        }

        public PipeReader Input { get; private set; }

        public PipeWriter Output { get; private set; }

        public bool IsSecure { get; private set; }

        public SslProtocols SslProtocol { get; private set; }

        public async Task UpgradeAsync(X509Certificate certificate, SslProtocols protocols, CancellationToken cancellationToken = default)
        {
            var tls = new SslStream(_stream, leaveInnerStreamOpen: false);
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
            {
                ServerCertificate = certificate,
                EnabledSslProtocols = protocols,
                ClientCertificateRequired = false,
            }, cancellationToken);
            _stream = tls;
            Input = PipeReader.Create(tls, new StreamPipeReaderOptions(leaveOpen: true));
            Output = PipeWriter.Create(tls, new StreamPipeWriterOptions(leaveOpen: true));
            IsSecure = true;
            SslProtocol = tls.SslProtocol;
        }

        public void Dispose() => _stream.Dispose();
    }

    private sealed class Store(ConcurrentQueue<MimeMessage> messages) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer,
            CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            messages.Enqueue(MimeMessage.Load(stream, cancellationToken));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}
