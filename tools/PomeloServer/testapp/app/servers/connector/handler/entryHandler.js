// Handlers of the interop test server, one per case the client's tests need.
'use strict';

class EntryHandler {
  constructor(app) {
    this.app = app;
  }

  // Answers with the request body as it arrived.
  async echo(msg) {
    return msg;
  }

  // Answers with an error.
  async fail() {
    throw new Error('the fail handler always fails');
  }

  // Binds the session to a user id (once) and pushes "onPush" {seq} count times, in order, after the answer.
  async pushMe(msg, session) {
    await this.bindOnce(session);
    const count = Math.min(Number(msg.count) || 1, 1000);
    const uids = [{ uid: session.uid, sid: this.app.getServerId() }];
    const channels = this.app.get('channelService');
    setImmediate(() => {
      for (let seq = 1; seq <= count; seq++) channels.pushMessageByUids('onPush', { seq, text: msg.text || '' }, uids);
    });
    return { code: 200, count };
  }

  // A notify: pushes "onNote" back with the same text.
  async note(msg, session) {
    await this.bindOnce(session);
    this.app.get('channelService').pushMessageByUids('onNote', { text: msg.text }, [{ uid: session.uid, sid: this.app.getServerId() }]);
  }

  // Answers, then kicks this session with the reason given.
  async kickMe(msg, session) {
    const sessions = this.app.get('sessionService');
    setTimeout(() => sessions.kickBySessionId(session.id, msg.reason || 'kicked'), 20);
    return { code: 200 };
  }

  // The route with schemas both ways.
  async proto(msg) {
    const nums = msg.nums || [];
    return {
      n: msg.n * 2,
      text: (msg.text || '') + '!',
      items: nums.map(id => ({ id, half: id / 2 })),
      nums: nums.slice().reverse(),
    };
  }

  bindOnce(session) {
    if (session.uid) return Promise.resolve();
    return new Promise((resolve, reject) => session.bind('u' + session.id, err => (err ? reject(err) : resolve())));
  }
}

// The framework's loader takes a handler file's "default" export as the factory of its handler.
exports.default = app => new EntryHandler(app);
