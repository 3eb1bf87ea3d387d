// The benchmark's reference client, built on the framework's own protocol package: connects to a Pomelo
// server on 127.0.0.1, completes the handshake, then keeps IN_FLIGHT echo requests outstanding for SECONDS
// and prints "round trips per second: N". Usage: node bench-client.js PORT IN_FLIGHT SECONDS
'use strict';
const net = require('net');
const { Package, Message, Protocol } = require('pinus-protocol');

/**
 * Missing, non-numeric and zero arguments are all falsy here, so each ends in the usage message
 * and exit code 2.
 */
const [port, inFlight, seconds] = process.argv.slice(2).map(Number);
if (!port || !inFlight || !seconds) {
  console.error('usage: node bench-client.js PORT IN_FLIGHT SECONDS');
  process.exit(2);
}
const route = 'connector.entryHandler.echo';
const body = Protocol.strencode('{"seq":1}');
let dict = {};
let nextId = 1;
let done = 0;
let started = 0;
let ending = false;
let pending = Buffer.alloc(0);

const socket = net.connect(port, '127.0.0.1', () => {
  const hello = { sys: { type: 'bench-node', version: '0.3.0' }, user: {} };
  socket.write(Package.encode(Package.TYPE_HANDSHAKE, Protocol.strencode(JSON.stringify(hello))));
});
socket.setNoDelay(true);

function request() {
  const id = nextId++;
  // A route listed in the handshake's dictionary is sent as its numeric code, otherwise as the
  // full string. The test is against undefined so that a code of 0 would still count.
  const code = dict[route];
  const msg = Message.encode(id, Message.TYPE_REQUEST, code !== undefined, code !== undefined ? code : route, body);
  socket.write(Package.encode(Package.TYPE_DATA, msg));
}

function onPackage(type, payload) {
  if (type === Package.TYPE_HANDSHAKE) {
    const reply = JSON.parse(Protocol.strdecode(payload));
    dict = (reply.sys && reply.sys.dict) || {};
    socket.write(Package.encode(Package.TYPE_HANDSHAKE_ACK));
    // The clock starts after the handshake, so connection setup stays out of the rate.
    started = process.hrtime.bigint();
    for (let i = 0; i < inFlight; i++) request();
    setTimeout(() => { ending = true; }, seconds * 1000);
  } else if (type === Package.TYPE_HEARTBEAT) {
    socket.write(Package.encode(Package.TYPE_HEARTBEAT));
  } else if (type === Package.TYPE_DATA) {
    Message.decode(payload);
    done++;
    if (!ending) {
      request();
    } else if (done === nextId - 1) {
      const elapsed = Number(process.hrtime.bigint() - started) / 1e9;
      console.log('round trips per second: ' + Math.round(done / elapsed));
      socket.end();
      process.exit(0);
    }
  }
}

socket.on('data', chunk => {
  pending = pending.length ? Buffer.concat([pending, chunk]) : chunk;
  let at = 0;
  while (pending.length - at >= 4) {
    // A package is one type byte, a three-byte big-endian length and the payload: length bytes 0,
    // 1, 2 mean 258. An incomplete package stays in pending until the next chunk.
    const length = (pending[at + 1] << 16) | (pending[at + 2] << 8) | pending[at + 3];
    if (pending.length - at < 4 + length) break;
    onPackage(pending[at], pending.subarray(at + 4, at + 4 + length));
    at += 4 + length;
  }
  pending = pending.subarray(at);
});
socket.on('error', err => {
  console.error(err.message);
  process.exit(1);
});
// Ends a stalled run: with SECONDS at 5, the process exits with code 1 after 35 seconds.
setTimeout(() => { console.error('timed out'); process.exit(1); }, (seconds + 30) * 1000);
