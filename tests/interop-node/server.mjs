// The npm socket.io server with the events the game's client uses, on a loopback port the
// system picks (argv[2] is the address, 127.0.0.1 by default). Prints "listening PORT".
// Stops when its standard input closes, so a test that dies takes it along.
import { createServer } from "node:http";
import { Server } from "socket.io";

const host = process.argv[2] ?? "127.0.0.1";
const httpServer = createServer();
const io = new Server(httpServer, { pingInterval: 25000, pingTimeout: 20000 });

io.on("connection", (socket) => {
  socket.emit("register");
  socket.on("searchRandomLobby", (search) => socket.emit("LobbyFound", { lobbyId: "L-1", search }));
  socket.on("cancelSearchRandomLobby", () => socket.emit("OnCancelSearchLobby"));
  socket.on("chat", (msg) => socket.emit("chat", { id: socket.handshake.query.token, msg }));
  socket.on("ask", (question, reply) => reply({ question, answer: "тийм" }));
  socket.on("echo", (...args) => socket.emit("echo", ...args));
  socket.on("kick", () => socket.disconnect(true));
});

httpServer.listen(0, host, () => {
  process.stdout.write(`listening ${httpServer.address().port}\n`);
});

process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
