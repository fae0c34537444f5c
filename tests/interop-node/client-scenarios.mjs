// Drives the npm socket.io-client through one scenario against the server at argv[2] and
// prints one JSON line with what the client saw. Exit code 0 when the scenario ran to its end.
import { io } from "socket.io-client";

const [, , url, scenario] = process.argv;
const PATIENCE = 10000;

function once(socket, event) {
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error(`no "${event}" within ${PATIENCE} ms`)), PATIENCE);
    socket.once(event, (...args) => {
      clearTimeout(timer);
      resolve(args);
    });
  });
}

function connect(options = {}) {
  const socket = io(url, { reconnection: false, forceNew: true, timeout: PATIENCE, ...options });
  return socket;
}

const scenarios = {
  // Query and auth reach the connection handler; the transport upgrades from polling.
  async handshake() {
    const socket = connect({ query: { token: "морь-42" }, auth: { name: "Бат-Эрдэнэ", level: 3 } });
    const [welcome] = await once(socket, "welcome");
    if (socket.io.engine.transport.name !== "websocket") {
      await once(socket.io.engine, "upgrade");
    }
    const transport = socket.io.engine.transport.name;
    socket.disconnect();
    return { welcome, transport };
  },

  // Events both ways with Cyrillic text, acks both ways.
  async events() {
    const socket = connect({ transports: ["websocket"] });
    await once(socket, "connect");
    socket.on("question", (question, reply) => reply(`${question}: тийм`));
    socket.emit("echo", "Сайн байна уу? Морь хурдан!", { nested: ["Өө", "Үү"] });
    const echoed = await once(socket, "echo");
    const ask = once(socket, "asked");
    const sum = await socket.timeout(PATIENCE).emitWithAck("add", 2, 3);
    const [asked] = await ask;
    socket.disconnect();
    return { echoed, sum, asked };
  },

  // Buffers both ways, as event arguments and in an ack.
  async binary() {
    const socket = connect();
    await once(socket, "connect");
    const push = once(socket, "pushed");
    const reply = await socket.timeout(PATIENCE).emitWithAck("reverse", Buffer.from([1, 2, 3, 250]));
    const [pushed] = await push;
    socket.disconnect();
    return { reversed: [...reply], pushed: [...pushed] };
  },

  // Only the members of a room hear what is sent to it.
  async rooms() {
    const [a, b, outsider] = [connect(), connect(), connect()];
    await Promise.all([a, b, outsider].map((s) => once(s, "connect")));
    const heard = { a: [], b: [], outsider: [] };
    for (const [name, s] of Object.entries({ a, b, outsider })) {
      s.on("heard", (text) => heard[name].push(text));
    }
    await a.timeout(PATIENCE).emitWithAck("join", "stable");
    await b.timeout(PATIENCE).emitWithAck("join", "stable");
    await a.timeout(PATIENCE).emitWithAck("shout", "Уралдаан эхэллээ");
    // Everyone is told last; by then any room message has arrived before it on each socket.
    const last = Promise.all([a, b, outsider].map((s) => once(s, "all")));
    a.emit("everyone");
    await last;
    [a, b, outsider].forEach((s) => s.disconnect());
    return { heard };
  },

  // The server takes the socket out; the client learns it was the server.
  async "server-disconnect"() {
    const socket = connect();
    await once(socket, "connect");
    socket.emit("kick");
    const [reason] = await once(socket, "disconnect");
    return { reason };
  },

  // A client that stops answering pings is dropped by the server.
  async "ping-timeout"() {
    const socket = connect({ transports: ["websocket"] });
    await once(socket, "connect");
    const engine = socket.io.engine;
    // Swallow the pongs the engine would send back.
    for (const name of ["sendPacket", "_sendPacket"]) {
      if (typeof engine[name] === "function") {
        const original = engine[name].bind(engine);
        engine[name] = (type, ...rest) => (type === "pong" ? undefined : original(type, ...rest));
      }
    }
    const [reason] = await once(socket, "disconnect");
    return { reason };
  },
};

try {
  const run = scenarios[scenario];
  if (!run) throw new Error(`unknown scenario ${scenario}`);
  const result = await run();
  process.stdout.write(JSON.stringify(result) + "\n");
  process.exit(0);
} catch (e) {
  process.stderr.write(String(e?.stack ?? e) + "\n");
  process.exit(1);
}
