// The npm socket.io server on the benchmark's workload: one event echoed back.
// Uses the packages that the test command installs for the interop tests.
import { createRequire } from "node:module";
import { createServer } from "node:http";

const require = createRequire(new URL("../../tests/interop-node/package.json", import.meta.url));
const { Server } = require("socket.io");

const httpServer = createServer();
const io = new Server(httpServer, { transports: ["websocket", "polling"] });
io.on("connection", (socket) => {
  socket.on("echo", (...args) => socket.emit("echo", ...args));
});
httpServer.listen(0, "127.0.0.1", () => process.stdout.write(`listening ${httpServer.address().port}\n`));
process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
